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
        string folder = DataFolder.Default(name => name == "XDG_DATA_HOME" ? dataHome : null, "/home/ann");

        Assert.Equal(expected, folder);
    }
}
