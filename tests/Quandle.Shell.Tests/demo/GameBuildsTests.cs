using Quandle.DemoServer.Web;

namespace Quandle.Shell.Tests.Demo;

/// <summary>Which script build the demo server offers from its static folder.</summary>
public sealed class GameBuildsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-builds-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(true, """{ "version": 2, "name": "1.1.0" }""", 2, "1.1.0", false)]
    [InlineData(true, """{ "version": 3 }""", 3, "3", false)]
    [InlineData(false, """{ "version": 2 }""", 0, null, false)]
    [InlineData(true, null, 0, null, false)]
    [InlineData(true, """{ "version": 0 }""", 0, null, true)]
    [InlineData(true, """{ "version": "two" }""", 0, null, true)]
    [InlineData(true, "{ not json", 0, null, true)]
    [InlineData(true, "[2]", 0, null, true)]
    public void A_build_is_offered_only_with_its_archive_and_a_readable_version(bool archive, string? versionJson, int version, string? name, bool problem)
    {
        if (archive) File.WriteAllBytes(Path.Combine(_dir, GameBuilds.ArchiveName), new byte[1234]);
        if (versionJson is not null) File.WriteAllText(Path.Combine(_dir, GameBuilds.VersionFile), versionJson);
        var build = new GameBuilds(_dir).Newest(out string? why);
        Assert.Equal(problem, why is not null);
        if (version == 0)
        {
            Assert.Null(build);
            return;
        }
        Assert.Equal(new GameBuilds.Build(version, name!, 1234), build);
    }

    [Fact]
    public void A_server_without_a_static_folder_offers_nothing()
    {
        Assert.Null(new GameBuilds(null).Newest(out string? why));
        Assert.Null(why);
    }
}
