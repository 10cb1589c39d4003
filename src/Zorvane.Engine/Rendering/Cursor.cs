namespace Zorvane.Engine;

public enum CursorLockMode
{
    /// <summary>The pointer moves freely and clicks widgets.</summary>
    None,

    /// <summary>The pointer is hidden and held; mouse movement turns the view.</summary>
    Locked,
}

/// <summary>
/// The mouse pointer's state in the window. The window keeps it current (a click in the 3D view
/// locks it, Esc frees it); game code may set it too, for example to free the pointer when a menu opens.
/// </summary>
public static class Cursor
{
    public static CursorLockMode LockState { get; set; }

    public static bool Visible => LockState == CursorLockMode.None;
}
