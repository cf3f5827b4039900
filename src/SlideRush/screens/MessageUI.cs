using System.Collections;
using System.Text;
using Kelvane.Common.UI;

/// <summary>A message the game tells the player: a short title, the text wrapped inside the panel, and one OK button.</summary>
public class MessageUI : UIController
{
    /// <summary>How many characters of the body font fit on one line of the panel.</summary>
    public const int LINE_CHARS = 30;
    /// <summary>How many lines the panel shows; a longer text is cut with an ellipsis.</summary>
    public const int MAX_LINES = 9;

    internal Text _textTitle = null!;
    internal Text _textMessage = null!;
    private Action? _onClosed;
    private bool _closing;

    public Animator? Animator => GetComponent<Animator>();

    public string Title => _textTitle.Value;
    /// <summary>The message as given, before it was wrapped to the panel.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Shows the title and the wrapped message; <paramref name="onClosed"/> runs once, when the dialog has gone.</summary>
    public void Setup(string title, string message, Action? onClosed = null)
    {
        _textTitle.Value = title;
        Message = message;
        _textMessage.Value = Wrap(message, LINE_CHARS, MAX_LINES);
        _onClosed = onClosed;
        _closing = false;
    }

    public void TouchedClose()
    {
        if (_closing) return;
        _closing = true;
        SoundManager.Instance?.PlaySfxTapButton();
        ScreenClosing.PlayHide(Animator, OnClosed);
    }

    public void OnClosed() => StartCoroutine(RoutineClose());

    protected override void OnBack() => TouchedClose();

    private IEnumerator RoutineClose()
    {
        yield return WaitForEndOfFrame.Instance;
        var then = _onClosed;
        _onClosed = null;
        UIManager.Instance.ReleaseUI(this, true);
        then?.Invoke();
    }

    /// <summary>
    /// Breaks a text into lines of at most <paramref name="width"/> characters at spaces; a word longer
    /// than a line (an address, a path) is cut where the line ends. Given line breaks are kept.
    /// </summary>
    public static string Wrap(string text, int width, int maxLines)
    {
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").ReplaceLineEndings("\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string rest = word;
                while (rest.Length > 0)
                {
                    int room = line.Length == 0 ? width : width - line.Length - 1;
                    if (rest.Length <= room)
                    {
                        if (line.Length > 0) line.Append(' ');
                        line.Append(rest);
                        rest = "";
                    }
                    else if (line.Length > 0 && rest.Length <= width)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }
                    else
                    {
                        if (line.Length > 0)
                        {
                            lines.Add(line.ToString());
                            line.Clear();
                        }
                        int cut = width;
                        if (char.IsHighSurrogate(rest[cut - 1])) cut--;
                        lines.Add(rest[..cut]);
                        rest = rest[cut..];
                    }
                }
            }
            lines.Add(line.ToString());
        }
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            string last = lines[^1];
            int keep = Math.Max(0, width - 3);
            lines[^1] = (last.Length > keep ? last[..keep] : last) + "...";
        }
        return string.Join('\n', lines);
    }
}
