namespace Mivra.Engine;

/// <summary>Where the app runs. The desktop build is always <see cref="Linux"/>; the others exist for code that asks.</summary>
public enum RuntimePlatform
{
    Linux,
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
}
