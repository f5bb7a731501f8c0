namespace Mivra.App.Shell;

/// <summary>
/// Told when its logic scene becomes active or inactive. Implementations accept OnDeactive without a preceding
/// OnActive, repeated OnDeactive, and OnActive while already active (a re-activation).
/// </summary>
public interface ILogicLifeCycle
{
    void OnActive();
    void OnDeactive();
}
