/*
 * Takes the content server's preferred port away and checks that it moves to another one and
 * writes that port into the catalogue it serves. The one test holds the port with a listener,
 * starts the server on small demo content, waits for the build and then reads the catalogue over
 * HTTP.
 */
using System.Net;
using System.Net.Sockets;

namespace HeritageTour.Tests;

/// <summary>The app's own content server and its content, checked while the server starts.</summary>
public class EmbeddedContentTests
{
    [Fact]
    public async Task With_its_usual_port_taken_the_server_takes_another_and_the_catalogue_names_that_one()
    {
        // Held here (or by whoever holds it already): the server cannot have it.
        TcpListener? holder = null;
        try { holder = new TcpListener(IPAddress.Loopback, EmbeddedContent.PreferredPort); holder.Start(); }
        catch (SocketException) { holder = null; }
        try
        {
            var options = AppOptions.Parse(["--data-dir", AppProcess.TempDir(), "--demo-content", "small"], out var error)!;
            Assert.Null(error);
            using var content = EmbeddedContent.ForOptions(options, SceneNames.MainMenu, new HashSet<string>())!;
            Assert.Null(content.Failure);
            // The constructor can succeed while the build still runs, so a build failure shows in
            // Status once this wait is over.
            await content.Build.WaitAsync(TimeSpan.FromMinutes(3));
            Assert.Null(content.Status.Failure);

            var served = new Uri(content.CatalogueUrl);
            Assert.NotEqual(EmbeddedContent.PreferredPort, served.Port);
            using var http = new HttpClient();
            string catalogue = await http.GetStringAsync(served);
            // Both checks are needed: a catalogue mixing the two ports would pass the first alone.
            Assert.Contains($"http://127.0.0.1:{served.Port}/", catalogue);
            Assert.DoesNotContain($"http://127.0.0.1:{EmbeddedContent.PreferredPort}/", catalogue);
        }
        finally { holder?.Stop(); }
    }
}
