/*
 * Checks how a form is turned into a signed request and what of it may reach the log. A form
 * yields two texts from the same fields: the raw one, which is hashed together with the salt for
 * the Qxchksum header, and the escaped one, which is sent as the body. The last tests cover
 * masking, first on single strings and then through two whole sign-ins against a fake transport.
 */
using System.Text;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Tests.Backend;

public sealed class SignedFormTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5_is_lower_case_hex(string text, string expected) => Assert.Equal(expected, MD5Tool.md5(text));

    [Fact]
    public void Md5_digests_the_utf8_bytes()
    {
        // The expected digest comes from the platform's own MD5 over UTF-8 bytes. These letters
        // take two bytes each there, so hashing another encoding would give a different result.
        var utf8 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("ÅÑÜ")));
        Assert.Equal(utf8, MD5Tool.md5("ÅÑÜ"));
    }

    [Fact]
    public void Fields_keep_their_order_and_the_checksum_signs_the_unescaped_string_with_the_salt()
    {
        using var client = ClientHarness.WithFake(out _);
        var form = new WWWFormWithChecksum();
        // The value holds a space and both separators, so the raw and the escaped text differ and
        // the test can tell which of them was signed.
        form.AddField("a", "x & y=z");
        form.AddField("b", 5);
        form.AddField("c", -12);
        form.AddField("n", (string?)null);

        Assert.Equal("a=x & y=z&b=5&c=-12&n=", form.urlParams);
        var headers = form.GetHeaders(client.Center.secret);
        Assert.Equal(["Content-Type", "Qxchksum"], headers.Keys);
        Assert.Equal("application/json", headers["Content-Type"]);
        Assert.Equal(MD5Tool.md5("a=x & y=z&b=5&c=-12&n=" + ClientHarness.Salt), headers["Qxchksum"]);
        // The body escapes what the checksum string leaves as it is.
        Assert.Equal("a=x%20%26%20y%3Dz&b=5&c=-12&n=", Encoding.UTF8.GetString(form.GetData()));
    }

    [Fact]
    public void An_empty_form_signs_the_salt_alone()
    {
        using var client = ClientHarness.WithFake(out _);
        Assert.Equal(MD5Tool.md5(ClientHarness.Salt), new WWWFormWithChecksum().GetHeaders(client.Center.secret)["Qxchksum"]);
    }

    [Fact]
    public void Fields_read_back_as_sent_and_a_repeated_name_keeps_the_later_value()
    {
        var form = new WWWFormWithChecksum();
        form.AddField("game_id", "17");
        form.AddField("accept", 1);
        form.AddField("game_id", "18");

        Assert.Equal("game_id=17&accept=1&game_id=18", form.urlParams);
        Assert.Equal("18", form.GetFieldStringValue("game_id"));
        Assert.Equal(1, form.GetFieldIntValue("accept"));
        Assert.Equal(18, form.GetFieldIntValue("game_id"));
        Assert.Null(form.GetFieldStringValue("missing"));
        Assert.Equal(0, form.GetFieldIntValue("missing"));
        Assert.Null(form.GetFieldValue("missing"));
        // A repeated name keeps its first position but takes the later value. The quotes follow
        // the type that was added: "18" went in as text, 1 as a number.
        Assert.Equal("{\"game_id\":\"18\",\"accept\":1}", form.GetFieldsAsParamString());
    }

    [Fact]
    public void The_debug_url_masks_credentials_but_the_request_carries_them()
    {
        var form = new WWWFormWithChecksum();
        form.AddField("email", "a@b.c");
        form.AddField("password", "hunter2");
        form.AddField("device_token", "tok-123");

        Assert.Equal("?email=********&password=********&device_token=********", form.GetDebugURL());
        Assert.Contains("password=hunter2", form.urlParams);
        Assert.Contains("password=hunter2", Encoding.UTF8.GetString(form.GetData()));
    }

    [Fact]
    public void Secret_values_in_a_logged_reply_are_masked()
    {
        // The token contains an escaped quote and device_secret has a space after its colon, so
        // masking must cope with both forms.
        const string reply = "{\"error\":0,\"user_id\":\"7\",\"session_token\":\"s3cr\\\"et\",\"device_secret\": \"dev\",\"password\":\"p\",\"user_name\":\"ann\"}";
        var masked = LogMask.MaskJson(reply);
        Assert.DoesNotContain("s3cr", masked);
        Assert.DoesNotContain("\"dev\"", masked);
        Assert.Contains("\"user_name\":\"ann\"", masked);
        // Splitting gives one piece more than there are masks: three masked values make 4 pieces,
        // which also shows that user_id and user_name were left alone.
        Assert.Equal(4, masked.Split(LogMask.Mask).Length);
    }

    [Fact]
    public void A_logged_sign_in_shows_neither_the_e_mail_address_nor_the_Facebook_id()
    {
        const string fb = "100004567891234", email = "ann.private@example.org";
        using var log = new Tallowick.Engine.Logging.LogCapture();
        using var client = ClientHarness.WithFake(out var http);
        // The login.php reply repeats both the address and the id, so masking the request alone
        // would not be enough to pass.
        http.AutoReply = r => r.Endpoint switch
        {
            "login_with_email.php" or "login_with_facebook.php" => "{\"error\":0,\"user_id\":\"7\",\"session_token\":\"tok\"}",
            "login.php" => "{\"error\":0,\"user_id\":\"7\",\"user_name\":\"ann\",\"facebook_id\":\"" + fb + "\",\"email\":\"" + email + "\",\"session_token\":\"tok\"}",
            _ => "{\"error\":0}",
        };
        var signedIn = 0;
        client.Center.OnLoginSucceeded += _ => signedIn++;

        client.Center.LoginUsingPassword(email, "pw-secret");
        client.Frames(20);
        client.Center.LoginUsingService(LeagueCenter.LoginServiceType.facebook, fb);
        client.Frames(20);

        Assert.Equal(2, signedIn);
        // Masking touches the log only: the client and the request below still hold the real
        // values.
        Assert.Equal(fb, client.Center.me.facebook_id);
        Assert.Contains(http.Sent, r => r.Endpoint == "login_with_email.php" && r.Field("email") == email);
        // These two lines prove that the sign-in traffic was captured; without them the final
        // check would also pass on an empty log.
        Assert.Contains(log.Texts, t => t.Contains("login_with_facebook.php?facebook_id=" + LogMask.Mask, StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.StartsWith("LeagueCenter OnLoginSucceeded JSON:", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.Contains(fb, StringComparison.Ordinal) || t.Contains(email, StringComparison.Ordinal) || t.Contains("pw-secret", StringComparison.Ordinal));
    }
}
