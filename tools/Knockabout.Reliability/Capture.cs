namespace Knockabout.Reliability;

/// <summary>
/// Everything the game writes to the standard streams while a case runs, so a stack trace in it can be
/// counted and the check's own output stays readable. Cases that capture run one at a time.
/// </summary>
internal sealed class Capture : IDisposable
{
    private readonly TextWriter _out = Console.Out, _err = Console.Error;
    private readonly StringWriter _text = new();

    public Capture()
    {
        Console.SetOut(_text);
        Console.SetError(_text);
    }

    public string Text => _text.ToString();

    /// <summary>Lines that look like a .NET stack trace ("   at Some.Method(...)").</summary>
    public static int StackLines(string text) =>
        text.Split('\n').Count(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains('(') && l.StartsWith("   ", StringComparison.Ordinal));

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
    }
}
