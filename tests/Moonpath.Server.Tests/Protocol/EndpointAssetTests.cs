/*
 * Checks that the endpoint asset, the server's paths and the version text agree with the files
 * they are kept in. ShippedAsset deciphers the JSON asset beside the test binaries with the secret
 * that DevelopmentSecret reads from the development settings, and the result is compared with the
 * layout EndpointPaths builds. The other tests need no shipped asset: they work on path constants,
 * an asset encoded on the spot and the build properties.
 */
using System.Text.Json;
using System.Xml.Linq;
using Moonpath.Protocol;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Protocol;

public class EndpointAssetTests
{
    static PathConfigInfo ShippedAsset()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", "Jsons", "InfoOne.json");
        // Decode answers null when the key does not fit, which the next assertion turns into a
        // readable failure.
        var info = EndpointAsset.Decode(File.ReadAllText(file), DevelopmentSecret());
        Assert.True(info != null, "the shipped endpoint asset does not decipher with the development key string");
        return info!;
    }

    static string DevelopmentSecret()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "src", "Moonpath.Server", "appsettings.Development.json")));
        string secret = doc.RootElement.GetProperty("Moonpath").GetProperty("Secret").GetString()!;
        // Ties the settings file to the constant other tests use, so changing just one of them
        // fails here.
        Assert.Equal(Repo.DevSecret, secret);
        return secret;
    }

    [Fact]
    public void The_shipped_asset_names_every_endpoint_the_game_calls_at_the_servers_paths()
    {
        var info = ShippedAsset();
        // Built from the asset's own PhoneUrl, so the comparison is about the paths; the address
        // is only checked for being absolute.
        var expected = EndpointPaths.DefaultLayout(info.PhoneUrl);
        Assert.Equal(PathConfigInfo.Schema.Strings(expected), PathConfigInfo.Schema.Strings(info));
        Assert.True(Uri.TryCreate(info.PhoneUrl, UriKind.Absolute, out _));
    }

    /// <summary>
    /// A caller appends the argument straight to the path, so the path must end in the equals sign;
    /// Split gives the name before it.
    /// </summary>
    [Theory]
    [InlineData(EndpointPaths.Login, "code")]
    [InlineData(EndpointPaths.GetPlayer, "guid")]
    [InlineData(EndpointPaths.GetShopData, "guid")]
    [InlineData(EndpointPaths.GetSelfRank, "guid")]
    public void Paths_of_gets_with_an_argument_end_where_the_argument_begins(string path, string query)
    {
        Assert.EndsWith("=", path, StringComparison.Ordinal);
        Assert.Equal(query, EndpointPaths.Split(path).Query);
    }

    [Fact]
    public void An_asset_round_trips_and_refuses_another_key()
    {
        var layout = EndpointPaths.DefaultLayout("https://game.example.org/moonpath");
        // Moves one path off its default, so a Decode that merely rebuilt the default layout would
        // fail the comparison.
        layout.GETNOWYRANK = "/top/today";
        string asset = EndpointAsset.Encode(layout, "0123456789abcdef");
        Assert.Equal(WireJson.Write(layout), WireJson.Write(EndpointAsset.Decode(asset, "0123456789abcdef")!));
        Assert.Null(EndpointAsset.Decode(asset, "fedcba9876543210"));
    }

    [Fact]
    public void The_version_text_is_the_repositorys_one_version_property()
    {
        var props = XDocument.Load(Path.Combine(Repo.Root, "Directory.Build.props"));
        // Single throws unless the file holds exactly one Version element.
        string version = props.Descendants("Version").Single().Value.Trim();
        Assert.Equal(version, GameVersion.Text);
    }
}
