namespace Zorvane.Desktop.Input;

/// <summary>
/// Turns a mouse button's state at poll time plus the presses the window saw since the last poll into the
/// state a frame reports, so a click whose press and release both fall between two polls still reads as a
/// press for one frame and a release on the next. Without this a quick click or a touchpad tap on a slow
/// frame never reaches the widgets or the 3D view.
/// </summary>
public struct ButtonEdges
{
    // More quick presses than this waiting are dropped rather than replayed long after the fact.
    private const int MaxOwed = 4;
    private bool _reported;
    private int _owed;

    /// <summary>What the frame reports for the button.</summary>
    /// <param name="held">the button's state now</param>
    /// <param name="presses">presses seen since the last call (0 when the window cannot count them)</param>
    public bool Report(bool held, int presses)
    {
        _owed = Math.Min(MaxOwed, _owed + Math.Max(0, presses));
        if (!_reported)
        {
            // Each press the window saw gets its own down frame, even one released before the poll.
            if (_owed > 0)
            {
                _owed--;
                _reported = true;
            }
            else
            {
                _reported = held;
            }
        }
        else
        {
            // Held on: stays down. Released, or pressed again since: one up frame first.
            _reported = held && _owed == 0;
        }
        return _reported;
    }
}
