namespace Kestrune.Platform;

public interface IWebClient
{
    /// <summary>Starts a GET and returns at once; failures are reported in the request, never thrown.</summary>
    WebRequest Get(string url);
}
