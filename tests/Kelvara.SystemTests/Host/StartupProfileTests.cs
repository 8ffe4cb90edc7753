using Kelvara.Desktop;
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Host;

/// <summary>A start ended as the desktop session ends it leaves what it compiled in the data folder, for the next start to compile ahead.</summary>
[Collection(WindowCollection.NAME)]
public sealed class StartupProfileTests(XvfbFixture server) : IDisposable
{
    // A profile of the main screen's start names well over a thousand methods; an empty one is its header alone.
    private const int RECORDED_BYTES = 4096;

    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-profile-").FullName;

    private string Profile => Path.Combine(_directory, StartupProfile.FILE);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("no profile")]
    [InlineData("a damaged profile")]
    [InlineData("the last start's profile")]
    public void A_start_runs_on_whatever_profile_it_finds_and_leaves_one_of_its_own(string found)
    {
        switch (found)
        {
            case "a damaged profile":
                File.WriteAllBytes(Profile, [.. Enumerable.Range(0, 1000).Select(static i => (byte)(i * 7))]);
                break;
            case "the last start's profile":
                StartAndEnd();
                break;
        }

        StartAndEnd();

        var left = new FileInfo(Profile);
        Assert.True(left.Exists, $"no {StartupProfile.FILE} in the data folder");
        Assert.True(left.Length > RECORDED_BYTES, $"{StartupProfile.FILE} holds {left.Length} bytes: the start recorded nothing");
    }

    private void StartAndEnd()
    {
        using var app = new DesktopProcess(server, new Dictionary<string, string?> { [AppDataDirectory.OVERRIDE_VARIABLE] = _directory });
        // Once it runs frames it ends on the signal as it does on a close.
        app.WaitForLine("First frame shown");
        Assert.Equal(0, app.Terminate());
    }
}
