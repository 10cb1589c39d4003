using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>
/// How a player's chat line is written and checked: the name part in red before a colon, then the typed text.
/// Names and texts are shown as typed; markup in them is never read as markup, so one player cannot colour or
/// resize another's lines, nor pass a line off as someone else's.
/// </summary>
public static class ChatLine
{
    public const string NAME_OPEN = "<color=red>";
    public const string NAME_CLOSE = ":</color> ";

    /// <summary>Received lines longer than this are dropped (a typed line is far shorter).</summary>
    public const int MAX_LINE_LENGTH = 1024;

    /// <summary>The name part of a line sent by a player with that nickname.</summary>
    public static string NamePart(string? nickname) => NAME_OPEN + Literal(nickname) + NAME_CLOSE;

    /// <summary>The finished line: the name part, then the text as typed.</summary>
    public static string Build(string? nickname, string? text) => NamePart(nickname) + Literal(text);

    /// <summary>Markup that shows <paramref name="text"/> exactly as written.</summary>
    public static string Literal(string? text) => RichTextParser.Literal(text);

    /// <summary>
    /// Whether a received line is one its sender could have made: it starts with the sender's own name part
    /// and the rest shows no markup of its own.
    /// </summary>
    public static bool IsFrom(string? line, string? senderNickname)
    {
        if (line is null || line.Length > MAX_LINE_LENGTH)
        {
            return false;
        }

        var name = NamePart(senderNickname);
        return line.StartsWith(name, StringComparison.Ordinal) && IsPlain(line[name.Length..]);
    }

    // Text that the widget would show without any colour, weight or size of its own.
    private static bool IsPlain(string text)
    {
        if (text.IndexOf('<') < 0)
        {
            return true;
        }

        var runs = new List<TextRun>();
        RichTextParser.Parse(text, true, runs);
        foreach (var run in runs)
        {
            if (run.Color is not null || run.Bold || run.Italic || run.Size != 0f)
            {
                return false;
            }
        }

        return true;
    }
}
