/*
 * Tests how JsonReader fills a plain record from JSON text: which keys match, how values become
 * strings, and how bad text is reported.
 */
namespace Platform.Tests.Json;

public sealed class JsonReaderTests
{
    /// <summary>
    /// Covers an initialised default, a number, a list and a property beside plain fields, each
    /// filled or left alone by the tests.
    /// </summary>
    public sealed class TokenRecord
    {
        public string? access_token;
        public string? expires_in;
        public string scope = "default scope";
        public int errcode;
        public List<string>? hotfixDllNames;
        public string? Nickname { get; set; }
    }

    [Fact]
    public void Fields_are_filled_by_exact_name_unknown_keys_ignored_and_missing_keys_keep_defaults()
    {
        // "ACCESS_TOKEN" comes last on purpose: matching without regard to case would overwrite
        // "ACCESS" with "other case".
        var record = JsonReader.FromJson<TokenRecord>("""
            { "access_token": "ACCESS", "errcode": 40029, "hotfixDllNames": ["GameLogic", "GameUI"],
              "Nickname": "小明", "unknown": { "nested": [1, 2] }, "ACCESS_TOKEN": "other case" }
            """);

        Assert.Equal("ACCESS", record.access_token);
        Assert.Equal(40029, record.errcode);
        Assert.Equal(["GameLogic", "GameUI"], record.hotfixDllNames);
        Assert.Equal("小明", record.Nickname);
        Assert.Equal("default scope", record.scope);
        Assert.Null(record.expires_in);
    }

    /// <summary>
    /// The number's own text is kept, so 1.5e3 stays "1.5e3" and does not become "1500". A JSON
    /// null stays null, not the text "null".
    /// </summary>
    [Theory]
    [InlineData("7200", "7200")]
    [InlineData("1.5e3", "1.5e3")]
    [InlineData("-12", "-12")]
    [InlineData("\"7200\"", "7200")]
    [InlineData("true", "true")]
    [InlineData("null", null)]
    public void A_number_read_into_a_string_field_keeps_its_text(string value, string? expected)
    {
        var record = JsonReader.FromJson<TokenRecord>($$"""{ "expires_in": {{value}} }""");

        Assert.Equal(expected, record.expires_in);
    }

    /// <summary>
    /// Broken syntax, empty text, a bare null and values of the wrong type all raise the same
    /// exception type.
    /// </summary>
    [Theory]
    [InlineData("{ \"access_token\": ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{ \"errcode\": \"forty\" }")]
    [InlineData("{ \"access_token\": { \"a\": 1 } }")]
    public void Malformed_text_raises_a_format_error_naming_its_origin(string text)
    {
        var error = Assert.Throws<FormatException>(() => JsonReader.FromJson<TokenRecord>(text, "https://api.example/sns/userinfo"));

        Assert.StartsWith("https://api.example/sns/userinfo: ", error.Message);
        Assert.Contains(nameof(TokenRecord), error.Message);
    }
}
