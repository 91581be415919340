/*
 * Runs the photo service command in-process, both as a live server and with arguments that make it
 * return at once. The serving test starts it on another thread, waits for its printed
 * instructions, takes the hosts and keys from them and sends one request to each of the two
 * services. Cancelling the token then ends the command with exit code 0. Refused arguments give 2
 * with the usage on the error writer, while help gives 0 with the usage on the output.
 */
using System.Text;
using System.Text.RegularExpressions;
using Backdrop.App;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Net;
using Backdrop.Tests.PhotoSearch;

namespace Backdrop.Tests.App;

[Collection(PhotoEntryPointCollection.Name)]
public class PhotoServiceCommandTests
{
    [Fact]
    public async Task The_command_serves_until_stopped_and_prints_how_to_point_the_app_at_it()
    {
        var output = new SharedWriter();
        using var stop = new CancellationTokenSource();
        // Run blocks until the token is cancelled, so it needs its own thread. Port 0 lets the
        // system choose a free port, which is why the address has to be read from the output.
        var serving = Task.Run(() => PhotoServiceCommand.Run(["--port", "0"], output, TextWriter.Null, stop.Token));
        Assert.True(SpinWait.SpinUntil(() => output.Text.Contains("Ctrl+C"), TimeSpan.FromSeconds(20)), output.Text);

        // The printed line is matched as a user would copy it: groups 1 and 2 are the photo host
        // and key, 3 and 4 the image search host and key.
        var hosts = Regex.Match(output.Text, @"BACKDROP_UNSPLASH_HOST=(\S+) BACKDROP_UNSPLASH_ACCESS_KEY=(\S+) BACKDROP_PIXABAY_HOST=(\S+) BACKDROP_PIXABAY_KEY=(\S+)");
        using (var rig = new PhotoRig(hosts.Groups[1].Value, hosts.Groups[2].Value))
        {
            var page = await rig.Run(rig.Explorer.SearchPhotosAsync("sunset", "", 1, 5, UnsplashPhotoOrientation.Any));
            Assert.Equal(5, page.results.Count);
        }
        var images = HttpRequest.Get($"{hosts.Groups[3].Value}/api/?key={hosts.Groups[4].Value}&q=sunset&image_type=photo&per_page=3&safesearch=1");
        images.Send();
        Assert.True(SpinWait.SpinUntil(() => images.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Contains("largeImageURL", images.Text);
        stop.Cancel();

        Assert.Equal(0, await serving);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "65535")]
    [InlineData("--port", "-1")]
    [InlineData("--verbose")]
    public void Arguments_it_does_not_understand_are_refused(params string[] args)
    {
        var errors = new StringWriter();

        // Among the refused values, 65535 is still a valid port number, while 70000 and -1 lie
        // outside the range.
        Assert.Equal(2, PhotoServiceCommand.Run(args, TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains("--port N", errors.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_exits_0(string option)
    {
        var output = new StringWriter();

        Assert.Equal(0, PhotoServiceCommand.Run([option], output, TextWriter.Null, CancellationToken.None));
        Assert.Contains("--port N", output.ToString());
    }

    /// <summary>Written by the command's thread and read by the test's.</summary>
    sealed class SharedWriter : TextWriter
    {
        readonly StringBuilder _text = new();
        public override Encoding Encoding => Encoding.UTF8;
        /// <summary>
        /// StringBuilder is not made for use by several threads, so reading takes the same lock as
        /// writing.
        /// </summary>
        public string Text { get { lock (_text) return _text.ToString(); } }
        /// <summary>
        /// TextWriter's other Write and WriteLine overloads end up in these two, so overriding them
        /// catches all the text. The lock covers one call, so a reader may see a line without its
        /// ending.
        /// </summary>
        public override void Write(char value) { lock (_text) _text.Append(value); }
        public override void Write(string? value) { lock (_text) _text.Append(value); }
    }
}
