namespace Kestrune.Platform;

public interface IWebClient
{
    /// <summary>Starts a GET and returns at once; failures are reported in the request, never thrown.</summary>
    WebRequest Get(string url);

    /// <summary>
    /// Starts a POST of a file's bytes and returns at once; the file is read off the main thread, so a frame never
    /// waits for the disk. Failures are reported in the request, never thrown. A client that cannot post says so.
    /// </summary>
    WebRequest PostFile(string url, string file)
    {
        var request = new WebRequest(url);
        request.Fail("Request failed: this client sends no files");
        return request;
    }
}
