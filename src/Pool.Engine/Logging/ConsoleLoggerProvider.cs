using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Pool.Engine;

/// <summary>
/// Prints log text, its control characters escaped (see <see cref="LogText"/>): warnings and errors to standard error, the rest to standard output (or all of it
/// to one given writer). Which levels get here is decided by the caller (see <see cref="GameLog"/>).
/// </summary>
[ProviderAlias("GameConsole")]
internal sealed class ConsoleLoggerProvider(TextWriter? writer) : ILoggerProvider
{
    readonly object gate = new();

    public ILogger CreateLogger(string categoryName) => new LineLogger(Write);

    internal void Write(MelLevel level, string text)
    {
        lock (gate)
        {
            try
            {
                var w = writer ?? (level >= MelLevel.Warning ? Console.Error : Console.Out);
                w.WriteLine(LogText.Escape(text));
                w.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose() { }

}
