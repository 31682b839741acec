using Snowguard.Platform;

namespace Snowguard.Tests.Platform.Online;

/// <summary>The account's token goes over HTTPS, or over plain HTTP to this computer only; "--services" says
/// so at start for any other address.</summary>
public sealed class ServicesAddressTests
{
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://games.example/", true },
        { "https://203.0.113.7:5181/", true },
        { "http://127.0.0.1:5180/", true },
        { "http://localhost:5180/", true },
        { "http://[::1]:5180/", true },
        { "http://127.0.0.2/", true },
        { "http://games.example/", false },
        { "http://192.168.1.20:5180/", false },
        { "http://localhost.games.example/", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_token_goes_over_https_or_to_this_computer_only(string address, bool taken)
    {
        Assert.Equal(taken, ServicesAddress.Refusal(address) is null);
        var parsed = Snowguard.CommandLine.Parse(["--services", address]);
        if (taken) Assert.Equal(address, parsed.Options!.ServicesUrl);
        else
        {
            Assert.Null(parsed.Options);
            Assert.Contains("https://", parsed.Error);
        }
    }
}
