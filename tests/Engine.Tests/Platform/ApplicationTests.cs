
/*
 * Checks the static Application state: quitting, the identifier, the platform name, focus and
 * pause. That state is shared by the whole process, so the constructor and Dispose reset it around
 * each test, for which xUnit creates a new instance. Sharing a collection keeps these tests from
 * running in parallel with others in it.
 */
namespace Engine.Tests.Platform;

[Collection(nameof(GlobalStateCollection))]
public sealed class ApplicationTests : IDisposable
{
    public ApplicationTests() => Application.ResetState();

    public void Dispose() => Application.ResetState();

    [Fact]
    public void Quit_raises_quitting_once()
    {
        var raised = 0;
        void Count() => raised++;
        Application.quitting += Count;
        try
        {
            Application.Quit();
            Application.Quit();
        }
        finally
        {
            // The event is static, so the handler is taken off even when Quit throws.
            Application.quitting -= Count;
        }

        Assert.Equal(1, raised);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void Quit_saves_the_preferences()
    {
        using var storage = new TemporaryStorage();
        Preferences.SetInt("saved-on-quit", 9);

        Application.Quit();

        // A new store on the same folder must read the value from disk, so it shows that Quit
        // wrote it out.
        Assert.Equal(9, new PreferenceStore(storage.DataFolder).GetInt("saved-on-quit"));
    }

    [Fact]
    public void Identifier_comes_from_the_programs_platform_settings_with_a_default()
    {
        Assert.Equal("com.verdane.spatia", Application.DefaultIdentifier);
        using (PlatformSettings.Override(new PlatformSettings { ApplicationIdentifier = "org.example.walls" }))
            Assert.Equal("org.example.walls", Application.identifier);
        // A blank identifier counts as missing and falls back to the default.
        using (PlatformSettings.Override(new PlatformSettings { ApplicationIdentifier = " " }))
            Assert.Equal("com.verdane.spatia", Application.identifier);
        using (PlatformSettings.Override(new PlatformSettings()))
            Assert.Equal("com.verdane.spatia", Application.identifier);
    }

    [Fact]
    public void Platform_is_the_real_operating_system()
    {
        Assert.NotEqual("Android", Application.platform);
        if (OperatingSystem.IsLinux())
            Assert.Equal("Linux", Application.platform);
    }

    [Fact]
    public void Focus_and_pause_are_set_by_the_host()
    {
        // A reset leaves the application focused and not paused.
        Assert.True(Application.isFocused);
        Assert.False(Application.isPaused);

        Application.isFocused = false;
        Application.isPaused = true;

        Assert.False(Application.isFocused);
        Assert.True(Application.isPaused);
    }
}
