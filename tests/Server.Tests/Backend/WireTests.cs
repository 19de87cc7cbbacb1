using System.Net;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>The signed form: the checksum covers the unescaped fields in order, whatever the body's escaping.</summary>
public class WireTests
{
    [BackendFact]
    public async Task Checksum_over_unescaped_values_is_accepted_and_anything_else_refused(string backend)
    {
        var server = await TestServers.Shared(backend);
        var c = new LcClient(server);
        (string, object?)[] fields = [("a", "x & y = z"), ("b", 5), ("c", "Æøå ü +%")];
        var ok = await c.PostRaw("lc/ping.php", fields, LcClient.Md5("a=x & y = z&b=5&c=Æøå ü +%" + c.Salt));
        Assert.Equal(0, ok.Int("error"));

        var empty = await c.PostRaw("lc/ping.php", [], LcClient.Md5(c.Salt));
        Assert.Equal(0, empty.Int("error"));

        foreach (var bad in new[] { null, "", LcClient.Md5("a=x&b=5" + c.Salt), LcClient.Md5(LcClient.Params(fields)), new string('0', 32) })
        {
            var r = await c.PostRaw("lc/ping.php", fields, bad);
            Assert.Equal(11, r.Int("error"));
        }
        // The same fields in another order are another string.
        var reordered = await c.PostRaw("lc/ping.php", [fields[1], fields[0], fields[2]], LcClient.Md5(LcClient.Params(fields) + c.Salt));
        Assert.Equal(11, reordered.Int("error"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("a=1&b=2", "a:1|b:2")]
    [InlineData("a=x%26y&b=%C3%A6+%2B", "a:x&y|b:æ +")]
    [InlineData("a=b=c&d", "a:b=c|d:")]
    [InlineData("&&flag&=v&", "flag:|:v")]
    [InlineData("a=%zz&b%3D=%", "a:%zz|b=:%")]
    public void A_form_body_is_split_at_each_ampersand_and_each_side_unescaped(string body, string pairs) =>
        Assert.Equal(pairs, string.Join("|", Tallowick.Server.Api.FormFields.ParseUrlEncoded(body).Pairs.Select(p => p.Key + ":" + p.Value)));

    [BackendFact]
    public async Task Unknown_endpoint_and_oversized_body_answer_in_json_and_the_server_keeps_serving(string backend)
    {
        var server = await TestServers.Shared(backend);
        var c = new LcClient(server);
        var unknown = await c.Post("no_such_thing.php", ("a", 1));
        Assert.Equal(404, unknown.Int("error"));
        Assert.Equal(HttpStatusCode.NotFound, c.LastStatus);

        var big = new string('x', 300 * 1024);
        var tooLarge = await c.Post("ping.php", ("blob", big));
        Assert.Equal(413, tooLarge.Int("error"));
        // Sent in chunks with no length given, a body is read whole (the checksum over it holds)
        // however much longer than the first buffer, and refused past the limit all the same.
        (string, object?)[] longer = [("blob", new string('y', 100 * 1024) + "Æ")];
        Assert.Equal(0, (await c.PostRaw("lc/ping.php", longer, LcClient.Md5(LcClient.Params(longer) + c.Salt), chunked: true)).Int("error"));
        Assert.Equal(413, (await c.PostRaw("lc/ping.php", [("blob", big)], null, chunked: true)).Int("error"));

        Assert.Equal(0, (await c.Post("ping.php", ("a", 1))).Int("error"));
    }
}
