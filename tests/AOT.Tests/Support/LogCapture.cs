/*
 * Subscribes to the static engine log event from construction until Dispose and copies the lines
 * into a list. The lock lets lines arrive on one thread while another reads.
 */
using Engine;

namespace AOT.Tests.Support;

/// <summary>Collects the engine log's lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public LogCapture() => EngineLog.MessageLogged += OnLine;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                // Hands out a copy, so enumerating it cannot collide with a line being added.
                return [.. lines];
            }
        }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageLogged -= OnLine;

    private void OnLine(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((level, text));
        }
    }
}
