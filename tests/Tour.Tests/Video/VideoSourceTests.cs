/*
 * Pins how VideoSource.Choose picks the address to play from a place's JSON entry, the catalogue's
 * own address and an intro clip. The tests pass parsed JSON straight in and compare the returned
 * pair of address and problem. A playable choice comes with a null problem, while a refusal gives
 * an empty address and an exact message.
 */
using HeritageTour.Engine.Services.Json;
using HeritageTour.Video;

namespace HeritageTour.Tests.Video;

public class VideoSourceTests
{
    const string Catalogue = "http://127.0.0.1:8642//vr/VR_Menu_V3.json", Intro = "http://127.0.0.1:8642/video/intro.mp4";

    /// <summary>
    /// An array yields its first film, and spaces around an address are trimmed. A refused scheme
    /// does not fall back to the intro clip, although one is passed in.
    /// </summary>
    [Theory]
    [InlineData("""{"video":{"url":"http://films.example/a.mp4"}}""", "http://films.example/a.mp4", null)]
    [InlineData("""{"video":[{"url":"https://films.example/first.mp4"},{"url":"https://films.example/second.mp4"}]}""", "https://films.example/first.mp4", null)]
    [InlineData("""{"video":{"url":"  http://films.example/a.mp4  "}}""", "http://films.example/a.mp4", null)]
    // A relative address is taken from the catalogue's folder, a rooted one from its server.
    [InlineData("""{"video":{"url":"films/a.mp4"}}""", "http://127.0.0.1:8642//vr/films/a.mp4", null)]
    [InlineData("""{"video":{"url":"/video/a.mp4"}}""", "http://127.0.0.1:8642/video/a.mp4", null)]
    // No address of its own: the intro clip.
    [InlineData("""{"video":{}}""", Intro, null)]
    [InlineData("""{"video":{"url":""}}""", Intro, null)]
    [InlineData("""{"video":[]}""", Intro, null)]
    [InlineData("""{"video":"a plain string"}""", Intro, null)]
    [InlineData("""{}""", Intro, null)]
    // The catalogue cannot point the player at this machine's files or at other schemes.
    [InlineData("""{"video":{"url":"file:///etc/passwd"}}""", "", "the film's address 'file:///etc/passwd' is not a web address")]
    [InlineData("""{"video":{"url":"rtsp://cam.example/live"}}""", "", "the film's address 'rtsp://cam.example/live' is not a web address")]
    public void The_film_comes_from_the_places_entry_or_else_the_intro_clip(string place, string url, string? problem)
    {
        var (chosen, why) = VideoSource.Choose(JsonNode.Parse(place), Catalogue, Intro);
        Assert.Equal((url, problem), (chosen, why));
    }

    [Fact]
    public void Without_a_film_or_an_intro_clip_there_is_nothing_to_play_and_it_says_so()
    {
        var (url, problem) = VideoSource.Choose(JsonNode.Parse("{}"), Catalogue, "");
        Assert.Equal("", url);
        Assert.Equal("no film is listed for this place and there is no intro clip", problem);
    }

    [Fact]
    public void A_relative_address_needs_a_web_catalogue_to_resolve_against()
    {
        // The catalogue is a plain file path here, so the relative address has no web base; the
        // message quotes it as it was written.
        var (url, problem) = VideoSource.Choose(JsonNode.Parse("""{"video":{"url":"films/a.mp4"}}"""), "/home/me/catalogue.json", Intro);
        Assert.Equal(("", "the film's address 'films/a.mp4' is not a web address"), (url, problem));
    }
}
