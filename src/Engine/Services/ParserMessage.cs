using System.Text;

namespace Engine;

/// <summary>
/// A parser's message made fit for one log line. Parsers quote the text they stopped at, and from a damaged file that
/// can be kilobytes of binary, which would bury what the message says and turn the log file into a binary file.
/// </summary>
/// <remarks>Stateless and thread-safe.</remarks>
public static class ParserMessage
{
    /// <summary>The longest message <see cref="Printable"/> returns, in characters.</summary>
    public const int MaxLength = 300;

    private const string Cut = " … ";

    /// <summary>
    /// <paramref name="message"/> with control characters (line breaks and tabs included) and undecodable bytes shown
    /// as '?', cut to <see cref="MaxLength"/> characters by leaving out its middle: the start says what went wrong,
    /// the end where (parsers put the position last).
    /// </summary>
    public static string Printable(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var sb = new StringBuilder(Math.Min(message.Length, MaxLength));
        int keepEnd = (MaxLength - Cut.Length) / 2;
        int keepStart = MaxLength - Cut.Length - keepEnd;
        bool cut = message.Length > MaxLength;
        for (int i = 0; i < message.Length; i++)
        {
            if (cut && i == keepStart)
            {
                sb.Append(Cut);
                i = message.Length - keepEnd;
            }
            char c = message[i];
            sb.Append(char.IsControl(c) || c == '\uFFFD' || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
