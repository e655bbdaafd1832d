namespace Slingbreak.Testing;

/// What is written to standard error while it lives, for the lines a player sees on the console.
public sealed class StderrCapture : IDisposable
{
    private readonly StringWriter _text = new();
    private readonly TextWriter _before = Console.Error;

    public StderrCapture() => Console.SetError(_text);

    public string Text => _text.ToString();

    public string[] Lines => Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => Console.SetError(_before);
}
