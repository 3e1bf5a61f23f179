namespace Skerryfall.Engine.Time;

/// <summary>The device's wall clock (local time of day), injectable so tests can fix it.</summary>
public interface IDeviceClock
{
    DateTime LocalNow { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime LocalNow => DateTime.Now;
}

public sealed class FixedDeviceClock(DateTime now) : IDeviceClock
{
    public DateTime LocalNow { get; set; } = now;
}
