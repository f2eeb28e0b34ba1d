/*
 * Writes one version file in several forms and asks a running server for it over HTTP, expecting
 * the bare "1.0.0" whichever form was on disk. Both theories take their cases from Written and
 * call WriteVersionFile before starting their server, so the folders it is pointed at already
 * exist. xUnit builds a new instance for each case, so every case has its own temporary folder,
 * and Dispose runs only after the test method has disposed its server.
 */
using System.Net;
using System.Text;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Serve;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// The shell compares the gate's version text with its own version exactly as it is, so the gates
/// we ship (nginx with deploy/nginx, and orvanta-serve) answer the version alone, whatever white
/// space the file was written with: "1.0.0\n", what echo writes, would lock every player out.
/// </summary>
public sealed class GateVersionTextTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public static TheoryData<string, string> Written => new()
    {
        { "as printf writes it", "1.0.0" },
        { "as echo writes it", "1.0.0\n" },
        { "with a Windows line end", "1.0.0\r\n" },
        { "with a byte-order mark and spaces", "\uFEFF 1.0.0 \n\n" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public async Task NginxAnswersTheVersionAlone(string what, string file)
    {
        // The label only tells the cases apart in the test report.
        _ = what;
        WriteVersionFile(file);
        using var nginx = new NginxServer(Path.Combine(RepositoryFiles.Root, "deploy", "nginx"), _folder.Combine("content"), _folder.Combine("gate"), TestKeys.SigningKeyFile);
        using var client = new HttpClient();

        using var answer = await client.GetAsync($"http://{nginx.GateHost}:8080{ContentServer.GateVersionPath}?time=1");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("1.0.0", await answer.Content.ReadAsStringAsync());
        Assert.Equal("public, max-age=60", answer.Headers.CacheControl?.ToString());
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [MemberData(nameof(Written))]
    public async Task TheDevelopmentServerAnswersTheVersionAlone(string what, string file)
    {
        _ = what;
        WriteVersionFile(file);
        // GateFolder is the www_zorvik folder itself, while nginx above is given its parent. Port
        // 0 lets the system choose, so the address is read after Start.
        await using var server = new ContentServer(new ServeOptions { ContentRoot = _folder.Combine("content"), GateFolder = _folder.Combine("gate", "www_zorvik"), Port = 0, LogRequests = false }, TestKeys.SigningKey);
        server.Start();
        using var client = new HttpClient();

        Assert.Equal("1.0.0", await client.GetStringAsync(new Uri(server.Address, ContentServer.GateVersionPath + "?time=1")));
    }

    private void WriteVersionFile(string text)
    {
        Directory.CreateDirectory(_folder.Combine("content"));
        var path = _folder.Combine("gate", "www_zorvik", "Android", "text", "ver_qx.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public void Dispose() => _folder.Dispose();
}
