/*
 * Checks that a speech token passes only for the speech audience and expires by the injected
 * clock, with no real waiting.
 */
namespace Tavu.LocalBackend.Tests;

public class SpeechTokenTests
{
    [Fact]
    public async Task Speech_tokens_are_accepted_only_for_their_audience_and_for_fifteen_minutes()
    {
        var time = new ManualTime();
        using var tokens = new Identity.TokenService(System.Security.Cryptography.RSA.Create(2048), "issuer", time);
        var speech = tokens.IssueSpeechToken("user-1");
        var claims = await tokens.ValidateAsync(speech, Identity.TokenService.SpeechAudience);
        Assert.Equal("user-1", claims?.LocalId);
        // ValidateAsync answers a refusal with null, not an exception, so each audience is tried
        // with the other's token.
        Assert.Null(await tokens.ValidateAsync(speech, Identity.TokenService.IdAudience));
        Assert.Null(await tokens.ValidateAsync(tokens.IssueIdToken("user-1", "a@b.co", 0), Identity.TokenService.SpeechAudience));
        // Exactly 15 minutes is already too late: the end is exclusive, with no leeway.
        time.Advance(TimeSpan.FromMinutes(15));
        Assert.Null(await tokens.ValidateAsync(speech, Identity.TokenService.SpeechAudience));
    }
}
