namespace Lustrava.Engine.Net;

/// <summary>
/// One POST of a URL-encoded form. Set the transport settings, then <see cref="Send"/>.
/// The client never asks for a "100-continue" interim answer and sets no headers of its own
/// beyond the content type and length.
/// </summary>
public sealed class WebRequest
{
    public WebRequest(string url, WebForm form)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentNullException.ThrowIfNull(form);
        Url = url;
        Form = form;
    }

    public string Url { get; }

    public WebForm Form { get; }

    /// <summary>Whole seconds for the complete request; 0 waits as long as the transport lets it.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>True sends the body chunked, false with a Content-Length, null leaves it to the transport.</summary>
    public bool? ChunkedTransfer { get; set; }

    /// <summary>Starts the request; a routine can yield the operation to wait for it.</summary>
    public WebOperation Send() => WebRequests.Send(this);
}
