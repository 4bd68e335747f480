/*
 * Opens, hides and reopens the module under two handset model names and expects the same
 * SiteTextCensor instance, compared by reference, after the hide.
 */
using Device.Moderation;
using Module.Tests.StartUp;

namespace Module.Tests.Walls;

public sealed class ModerationClientLifetimeTests
{
    [Theory]
    [InlineData("HUAWEI P40")]
    [InlineData("Pixel 7")]
    public void The_handsets_moderation_client_is_made_on_the_first_opening_and_kept_across_hides(string model)
    {
        using var rig = new StartUpRig(model, "camera:deny,location:deny,storage:deny");
        // Nothing is made before the first opening, so the instance below comes from it.
        Assert.Null(rig.Control.TextCensor);

        rig.OpenFromHost();
        rig.Step();
        var first = rig.Control.TextCensor;
        Assert.IsType<SiteTextCensor>(first);

        rig.Control.HideView();
        rig.OpenFromHost();
        rig.Step();
        Assert.Same(first, rig.Control.TextCensor);
    }
}
