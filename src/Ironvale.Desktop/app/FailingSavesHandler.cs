using System.Net;
using System.Text;

namespace Ironvale.Desktop;

/// <summary>
/// The account service's transport with the first few saves of the player's data answered as by a
/// service that is down (503), so the game's keeping and retrying of unsaved progress can be watched.
/// </summary>
public sealed class FailingSavesHandler : DelegatingHandler
{
    private int failuresLeft;

    public FailingSavesHandler(int failures) : base(new HttpClientHandler()) => failuresLeft = failures;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        bool save = request.Method == HttpMethod.Post && request.RequestUri?.AbsolutePath.EndsWith("/players/data", StringComparison.Ordinal) == true;
        if (save && Interlocked.Decrement(ref failuresLeft) >= 0)
        {
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
            {
                Content = new StringContent("{\"error\":\"ServiceUnavailable\",\"errorMessage\":\"The service is down for a moment.\"}",
                    Encoding.UTF8, "application/json"),
            });
        }
        return base.SendAsync(request, cancellationToken);
    }
}
