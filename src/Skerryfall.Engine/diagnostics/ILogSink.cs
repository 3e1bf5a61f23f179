namespace Skerryfall.Engine.Diagnostics;

/// <summary>Where log lines go. Implementations must accept lines from any thread.</summary>
public interface ILogSink
{
    void Write(string line);
}
