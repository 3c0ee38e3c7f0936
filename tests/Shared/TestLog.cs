using System.Text;
using Engine;

namespace Tests.Shared;

/// <summary>
/// A test's log: every line from the start of the test, what errors it may hold, and the verdict when the test ends.
/// An error the engine caught and logged (a failing routine, tween, trigger or animation event handler) is an error
/// line like any other, so it fails a test that did not say it expects it.
/// </summary>
internal sealed class TestLog
{
    /// <summary>Errors listed in a failure at most; the rest are counted.</summary>
    internal const int Shown = 5;

    /// <summary>The fragment every message holds.</summary>
    private static readonly string[] AnyError = [""];

    private readonly List<string> _expected = new();
    private readonly List<string> _allowed = new();
    private readonly int _errorsBefore;
    private bool _anyAllowed;

    /// <summary>The captured lines.</summary>
    public List<Log.Entry> Lines { get; }

    /// <summary>Starts capturing the log.</summary>
    public TestLog()
    {
        Lines = Log.Capture();
        _errorsBefore = Log.ErrorCount;
    }

    /// <summary>Ends the capture and gives what is wrong with the log, or null when nothing is.</summary>
    public string? Stop()
    {
        int logged = Log.ErrorCount - _errorsBefore;
        Log.StopCapture();
        return _anyAllowed ? Problems(Lines, logged, _expected, AnyError) : Problems(Lines, logged, _expected, _allowed);
    }

    /// <summary>Fails the test when <paramref name="problems"/> (from <see cref="Stop"/>) says something is wrong.</summary>
    public static void Fail(string? problems)
    {
        if (problems != null) throw new UnexpectedLogErrorException(problems);
    }

    /// <summary>Errors holding <paramref name="fragment"/> are allowed, and at least one of them must come.</summary>
    public void Expect(string fragment) => _expected.Add(Checked(fragment));

    /// <summary>Errors holding <paramref name="fragment"/> are allowed; none need come.</summary>
    public void Allow(string fragment) => _allowed.Add(Checked(fragment));

    /// <summary>Any error is allowed.</summary>
    public void AllowAny() => _anyAllowed = true;

    private static string Checked(string fragment)
    {
        if (string.IsNullOrWhiteSpace(fragment)) throw new ArgumentException("an expected error needs a fragment of its text", nameof(fragment));
        return fragment;
    }

    /// <summary>
    /// What is wrong with the captured <paramref name="lines"/>, or null when nothing is. <paramref name="errorsLogged"/>
    /// is how many errors the log counted meanwhile: more than the capture holds means the test replaced the capture.
    /// </summary>
    internal static string? Problems(IReadOnlyList<Log.Entry> lines, int errorsLogged, IReadOnlyList<string> expected, IReadOnlyList<string> allowed)
    {
        var unexpected = new List<string>();
        var seen = new bool[expected.Count];
        int errors = 0;
        foreach (var line in lines)
        {
            if (line.Level != LogLevel.Error) continue;
            errors++;
            bool known = false;
            for (int i = 0; i < expected.Count; i++)
            {
                if (!line.Message.Contains(expected[i], StringComparison.Ordinal)) continue;
                seen[i] = known = true;
            }
            foreach (var fragment in allowed) known |= line.Message.Contains(fragment, StringComparison.Ordinal);
            if (!known) unexpected.Add(line.Message);
        }

        var text = new StringBuilder();
        if (unexpected.Count > 0)
        {
            text.Append($"The test logged {unexpected.Count} unexpected error(s) (mark an expected one with ExpectError(\"part of its text\")):");
            for (int i = 0; i < unexpected.Count && i < Shown; i++) text.Append("\n  - ").Append(FirstLine(unexpected[i]));
            if (unexpected.Count > Shown) text.Append($"\n  ... and {unexpected.Count - Shown} more");
        }
        for (int i = 0; i < expected.Count; i++)
        {
            if (seen[i]) continue;
            if (text.Length > 0) text.Append('\n');
            text.Append($"The test expected an error containing \"{expected[i]}\", but none was logged.");
        }
        if (errorsLogged > errors)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append($"{errorsLogged - errors} error(s) were logged past the test base's capture: a capture of the test's own (Log.Capture) or a cleared Lines hides them: read and keep the base's Lines.");
        }
        return text.Length == 0 ? null : text.ToString();
    }

    /// <summary>The first line of a message (an exception's text without its stack), cut to a readable length.</summary>
    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        var line = (end < 0 ? message : message[..end]).TrimEnd('\r');
        return line.Length <= 300 ? line : line[..300] + "...";
    }
}

/// <summary>A test's log errors did not match what the test expected.</summary>
public sealed class UnexpectedLogErrorException(string message) : Xunit.Sdk.XunitException(message);
