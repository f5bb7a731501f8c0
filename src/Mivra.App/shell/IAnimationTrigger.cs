namespace Mivra.App.Shell;

/// <summary>An object's animation that reacts to named triggers ("switch" on the menu button).</summary>
public interface IAnimationTrigger
{
    void SetTrigger(string name);
}
