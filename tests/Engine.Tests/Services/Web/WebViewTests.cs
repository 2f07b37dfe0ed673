using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Services.Web;

public sealed class WebViewTests
{
    [ChromiumFact]
    public void Page_on_the_content_server_starts_loads_and_posts_a_message()
    {
        var folder = TestContent.NewFolder("web");
        var url = folder.WriteText("hello.html", "<html><body><script>window.addEventListener('load', () => window.heritageTour.postMessage('hi from ' + location.pathname));</script></body></html>");
        using var rig = new WebRig();
        rig.View.LoadUrl(url);
        rig.WaitFor(() => rig.Of("message").Any(), "the page's message");
        rig.WaitFor(() => rig.Of("loaded").Any(), "the load");
        Assert.Equal(url, rig.Of("started").First());
        Assert.Equal("hi from " + folder.PathOf("hello.html"), rig.Of("message").First());
        Assert.Equal(url, rig.Of("loaded").First());
        Assert.Empty(rig.Of("error"));
    }
}
