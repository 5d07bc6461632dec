/*
 * Covers ordinary serving from end to end: whole files, ranges, caching, content types, and the
 * names and methods that must be refused. A fresh host over a fresh folder is set up for each
 * case, and the expected bytes come from the array that ServedFolder.Add returns. HttpClient is
 * used where its parsed headers help. RawHttp is used where the exact target or the raw text of
 * the answer matters.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Quorvane.ContentServer.Tests;

public sealed class ServingTests : IAsyncLifetime
{
    private readonly ServedFolder _folder = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };
    private ContentServerHost _host = null!;
    private byte[] _video = [];

    public async Task InitializeAsync()
    {
        // The size of 5000 is the basis of the expected numbers in the range, HEAD and 416 tests;
        // change them together.
        _video = _folder.Add("point1.mp4", 5000);
        _folder.Add("splash.webm", 10);
        _folder.Add("UPPER.MP4", 10);
        _folder.Add("notes.txt", 10);
        _folder.Add("noextension", 10);
        _folder.Add("empty.mp4", 0);
        _folder.Add("100%.mp4", 10);
        _folder.Add("my video.mp4", 10);
        _host = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = _folder.Served });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task Get_answers_the_exact_bytes_with_length_and_range_support()
    {
        using var response = await _client.GetAsync(_host.BaseUrl + "point1.mp4");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_video, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(_video.Length, response.Content.Headers.ContentLength);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task An_empty_file_is_served_as_an_empty_body()
    {
        using var response = await _client.GetAsync(_host.BaseUrl + "empty.mp4");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_answers_the_headers_without_a_body()
    {
        // Raw, so that a body sent by mistake would show up after the headers.
        var answer = await RawHttp.SendAsync(_host.Port, "/videos/point1.mp4", "HEAD");

        Assert.Equal(200, answer.Status);
        Assert.Contains("Content-Length: 5000\r\n", answer.Text, StringComparison.Ordinal);
        Assert.Contains("Content-Type: video/mp4\r\n", answer.Text, StringComparison.Ordinal);
        // The text has to stop at the blank line that closes the headers, although Content-Length
        // names the 5000 bytes a GET would send.
        Assert.EndsWith("\r\n\r\n", answer.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are the header, the offset of the slice and its length. "bytes=-25" asks for the
    /// last 25 bytes, so it starts at 5000 - 25 = 4975. "bytes=4990-" runs to the end, 10 bytes.
    /// "bytes=4000-99999" stops at the last byte, 4999, and gives 1000.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 10)]
    [InlineData("bytes=100-1099", 100, 1000)]
    [InlineData("bytes=4990-", 4990, 10)]
    [InlineData("bytes=-25", 4975, 25)]
    [InlineData("bytes=4000-99999", 4000, 1000)] // an end past the file is clipped
    public async Task A_range_answers_206_with_the_slice_and_its_content_range(string range, int from, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "point1.mp4");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(_video.AsSpan(from, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
        // The end of a Content-Range is inclusive, hence the - 1: offset 100 with length 1000 ends
        // at 1099.
        Assert.Equal(new ContentRangeHeaderValue(from, from + length - 1, _video.Length), response.Content.Headers.ContentRange);
        Assert.Equal(length, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task A_request_with_the_current_etag_answers_304_without_a_body()
    {
        using var first = await _client.GetAsync(_host.BaseUrl + "point1.mp4");
        using var again = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "point1.mp4");
        // The tag is taken from a real answer, so the test does not depend on how the server
        // builds it, only on the file keeping the same tag while unchanged.
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        using var response = await _client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Offsets count from 0, so 4999 is the last byte and 5000 the first start that cannot be
    /// satisfied.
    /// </summary>
    [Theory]
    [InlineData("bytes=5000-")]
    [InlineData("bytes=9000-9999")]
    public async Task A_range_beyond_the_file_answers_416(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "point1.mp4");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // A 416 has no slice to describe: the star stands in its place, and the size tells the
        // client what it may ask for.
        Assert.Equal("bytes */5000", response.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// UPPER.MP4 shows that the extension is matched without regard to case, although file names
    /// themselves are case-sensitive. An unknown or absent extension is still served, as plain
    /// binary data.
    /// </summary>
    [Theory]
    [InlineData("point1.mp4", "video/mp4")]
    [InlineData("UPPER.MP4", "video/mp4")]
    [InlineData("splash.webm", "video/webm")]
    [InlineData("notes.txt", "application/octet-stream")]
    [InlineData("noextension", "application/octet-stream")]
    public async Task The_content_type_follows_the_extension(string name, string contentType)
    {
        using var response = await _client.GetAsync(_host.BaseUrl + name);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// One decoding turns "100%25.mp4" into "100%.mp4", the name of a file on disk. The percent
    /// sign left over is part of the name and must not lead to a refusal.
    /// </summary>
    [Theory]
    [InlineData("/videos/my%20video.mp4")]
    [InlineData("/videos/100%25.mp4")]
    public async Task A_percent_encoded_plain_name_is_decoded_once(string target)
    {
        var answer = await RawHttp.SendAsync(_host.Port, target);

        Assert.Equal(200, answer.Status);
    }

    /// <summary>
    /// The rows cover wrong case, folders, parent paths and separators in plain and encoded form.
    /// In "..%252Fsecret.txt", one decoding gives "..%2Fsecret.txt" and a second gives
    /// "../secret.txt"; the answer must be 404 at whatever depth the separator is hidden.
    /// </summary>
    [Theory]
    [InlineData("/videos/missing.mp4")]
    [InlineData("/videos/POINT1.mp4")] // names are case-sensitive
    [InlineData("/VIDEOS/point1.mp4")]
    [InlineData("/videos/")]
    [InlineData("/videos")]
    [InlineData("/point1.mp4")]
    [InlineData("/")]
    [InlineData("/videos/sub")] // a folder: no listing
    [InlineData("/videos/sub/inner.mp4")]
    [InlineData("/videos/sub%2Finner.mp4")]
    [InlineData("/videos/sub%5Cinner.mp4")]
    [InlineData("/videos/.")]
    [InlineData("/videos/..")]
    [InlineData("/videos/../secret.txt")]
    [InlineData("/videos/..%2Fsecret.txt")]
    [InlineData("/videos/..%2fsecret.txt")]
    [InlineData("/videos/%2E%2E%2Fsecret.txt")]
    [InlineData("/videos/%2e%2e/secret.txt")]
    [InlineData("/videos/%252E%252E%252Fsecret.txt")]
    [InlineData("/videos/..%252Fsecret.txt")]
    [InlineData("/videos/%25252E%25252E%25252Fsecret.txt")]
    [InlineData("/videos/..\\secret.txt")]
    [InlineData("/videos/..%5Csecret.txt")]
    [InlineData("/videos/..%255Csecret.txt")]
    [InlineData("/videos/%2Fetc%2Fpasswd")]
    [InlineData("/videos/%2F..%2Fsecret.txt")]
    [InlineData("/videos/C:%5Csecret.txt")]
    [InlineData("/videos/.hidden")]
    [InlineData("/videos/secret.txt")] // the secret's name, looked up inside the folder only
    public async Task Names_that_are_not_plain_files_of_the_folder_answer_404(string target)
    {
        // The file really exists, so the 404 for ".hidden" comes from the rule on names and not
        // from a failed lookup.
        File.WriteAllText(Path.Combine(_folder.Served, ".hidden"), ServedFolder.SecretText);

        var answer = await RawHttp.SendAsync(_host.Port, target);

        Assert.Equal(404, answer.Status);
        // secret.txt, sub/inner.mp4 and .hidden all hold this text, so one check shows that none
        // of them leaked into the answer.
        Assert.DoesNotContain(ServedFolder.SecretText, answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_link_inside_the_folder_to_a_file_outside_it_answers_404()
    {
        var link = Path.Combine(_folder.Served, "link.mp4");
        try
        {
            // The name link.mp4 is a plain one and the target exists, so only a look at where the
            // link leads can cause the refusal.
            File.CreateSymbolicLink(link, Path.Combine(_folder.Root, "secret.txt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return; // this system does not let us make links, so there is nothing to follow
        }

        var answer = await RawHttp.SendAsync(_host.Port, "/videos/link.mp4");

        Assert.Equal(404, answer.Status);
        Assert.DoesNotContain(ServedFolder.SecretText, answer.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Methods_other_than_get_and_head_are_refused(string method)
    {
        var answer = await RawHttp.SendAsync(_host.Port, "/videos/point1.mp4", method);

        Assert.Equal(405, answer.Status);
        // For DELETE in particular, the status alone would not prove that the file was left
        // untouched.
        Assert.True(File.Exists(Path.Combine(_folder.Served, "point1.mp4")));
    }
}
