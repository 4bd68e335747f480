/*
 * Drives the guide character through her real click handler in a live window and compares two
 * frames read back about a second apart. The marker is instantiated from a bundle built in memory
 * and handed to the DaoLanControl singleton, whose animation state supplies the clip times. The
 * frames and times go back to the test, which checks that the clip advanced, that she is visible
 * and that enough pixels changed.
 */
using System.Diagnostics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm.Input;
using Script.Module.DanMu;
using SiteServer.Bundles;

namespace Engine.Raylib.Tests;

/// <summary>The POI marker's guide character as the window draws her: tapped, she dances, and her pose changes on screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class GuideWindowTests
{
    private readonly WindowFixture _window;

    public GuideWindowTests(WindowFixture window)
    {
        _window = window;
    }

    [DisplayFact]
    public void Tapped_she_dances_and_two_frames_a_second_apart_show_her_in_different_poses()
    {
        var result = _window.Run(() =>
        {
            var created = new List<SceneObject>();
            var bundle = AssetBundle.LoadFromMemory(MarkerTemplate.Build("PoiMarker"), "poi_marker")!;
            try
            {
                var cameraObject = new SceneObject("Guide camera") { tag = Camera.MainCameraTag };
                created.Add(cameraObject);
                cameraObject.transform.position = new Vector3(0.5f, 1.3f, 3.2f);
                cameraObject.AddComponent<Camera>().backgroundColor = new Color32(40, 60, 90, 255);
                var sun = new SceneObject("Guide sun");
                created.Add(sun);
                sun.transform.rotation = Quaternion.Euler(40f, 30f, 0f);
                sun.AddComponent<Light>();
                var marker = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("PoiMarker")!);
                created.Add(marker);
                marker.transform.position = new Vector3(0f, 2.2f, 6f);

                var control = DaoLanControl.Instance;
                // The control and the touch manager are singletons with scene objects of their
                // own; listing them here removes them with the rest, so they do not stay behind in
                // the shared window.
                created.Add(control.sceneObject);
                created.Add(TouchManager.Instance.sceneObject);
                control.SetDaoLanObject(marker);
                var state = control._AnimationState!;
                control.OnCharacterClick(); // before her clip ever ran: the dance starts at once

                _window.Window.RunFrame();
                var first = (Frame: _window.Window.Renderer.ReadFrame(), ClipTime: state.time);
                var clock = Stopwatch.StartNew();
                // The loop follows the wall clock, not a frame count, because the frame rate is
                // uncapped and one second may hold any number of frames.
                while (clock.Elapsed < TimeSpan.FromSeconds(1))
                    _window.Window.RunFrame();
                var second = (Frame: _window.Window.Renderer.ReadFrame(), ClipTime: state.time);
                return (First: first, Second: second);
            }
            finally
            {
                foreach (var o in created)
                    EngineObject.DestroyImmediate(o);
                // Unloaded last, after the marker instantiated from it has been destroyed.
                bundle.Unload(true);
            }
        });

        // Clip time times 30 gives the frame number: 313 to 320 means about 10.43 to 10.67 seconds
        // into the clip.
        Assert.InRange(result.First.ClipTime * 30f, 313f, 320f); // the dance's first frames
        // The clip must keep pace with real time; 0.1 seconds of slack covers frame timing. A clip
        // that stopped or jumped back would fail here.
        Assert.True(result.Second.ClipTime - result.First.ClipTime >= 0.9f);
        // Counts strongly red pixels, a colour far from the blue-grey background (40, 60, 90).
        static int Robe(Color32[] frame) => frame.Count(c => c.r > 120 && c.g < 60 && c.b < 70);
        Assert.True(Robe(result.First.Frame) > 5000, $"her robe covers {Robe(result.First.Frame)} pixels");
        Assert.True(Robe(result.Second.Frame) > 5000);
        // A pixel counts as changed when its three channel differences add up to more than 60,
        // which ignores slight shading noise.
        var changed = result.First.Frame.Zip(result.Second.Frame)
            .Count(p => Math.Abs(p.First.r - p.Second.r) + Math.Abs(p.First.g - p.Second.g) + Math.Abs(p.First.b - p.Second.b) > 60);
        Assert.True(changed > 2000, $"only {changed} pixels changed between the two frames");
    }
}
