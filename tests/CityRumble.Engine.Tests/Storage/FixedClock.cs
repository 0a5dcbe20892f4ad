namespace CityRumble.Engine.Tests.Storage;

/// <summary>A clock stopped at one instant, in UTC, so that file names built from it are known in advance.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => now;
}
