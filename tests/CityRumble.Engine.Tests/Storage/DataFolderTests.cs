/*
 * Checks how the data and cache folders are chosen: an absolute path from the environment wins,
 * and anything else falls back to a folder under the home directory. The environment is passed in
 * as a lookup function, so the tests do not touch the real one.
 */
using CityRumble.Engine.Storage;

namespace CityRumble.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/srv/data", "/srv/data/CityRumble")]
    [InlineData(null, "/home/ann/.local/share/CityRumble")]
    [InlineData("", "/home/ann/.local/share/CityRumble")]
    [InlineData("relative/data", "/home/ann/.local/share/CityRumble")]
    public void Uses_an_absolute_XDG_DATA_HOME_else_the_home_share_folder(string? dataHome, string expected)
    {
        // Other names answer null, so asking for the wrong variable would fail the first case.
        string folder = DataFolder.Default(name => name == "XDG_DATA_HOME" ? dataHome : null, "/home/ann");

        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData("/srv/cache", "/srv/cache/CityRumble")]
    [InlineData(null, "/home/ann/.cache/CityRumble")]
    [InlineData("relative/cache", "/home/ann/.cache/CityRumble")]
    public void The_cache_uses_an_absolute_XDG_CACHE_HOME_else_the_home_cache_folder(string? cacheHome, string expected) =>
        Assert.Equal(expected, DataFolder.Cache(name => name == "XDG_CACHE_HOME" ? cacheHome : null, "/home/ann"));
}
