/*
 * Checks how the camera behaviours are set up from a YAML scene file. One test loads the complete
 * scene, runs a frame and looks at which views and cameras end up live. The other takes the same
 * text, removes or swaps a line per case, and expects the load to fail with a message that gives
 * the file, the line and the problem. Both depend on the exact text and indentation of Scene, so
 * editing it means checking the replacements too.
 */
using Morrowquill.Game.Cameras;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;

namespace Morrowquill.Game.Tests.Cameras;

/// <summary>The camera behaviours as scene files set them up, and the mistakes found when such a file loads.</summary>
public sealed class CameraSceneFileTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so a component's settings start
    /// eight spaces in. The replacement strings in the second test count on that.
    /// </summary>
    private const string Scene = """
        scene: C1_10
        objects:
          - name: Camara
            tag: MainCamera
            components:
              - type: Camera
              - type: CameraBrain
          - name: CamaraAtaud
            components:
              - type: Camera
          - name: Story
            components:
              - type: Flowchart
                script: "booleans: { prologo1: false, fin: false }\nblocks: {}\n"
          - name: Vista1
            components:
              - type: VirtualCamera
          - name: Vista2
            components:
              - type: VirtualCamera
                FieldOfView: 40
              - type: ZoomCamera
                vcam: Vista2
          - name: Zona
            layer: 2
            components:
              - type: BoxCollider
                isTrigger: true
              - type: SwitchCameraVirtual
                cam1: Vista1
                cam2: Vista2
          - name: Apertura
            components:
              - type: CameraController
                flow: Story
                flow2: Story
                camAtaud: CamaraAtaud
                maincamera: Camara
        """;

    [Fact]
    public void A_scene_file_names_the_camera_behaviours_and_their_views_by_path()
    {
        using var g = new GameWorld();
        g.UseSceneFiles();
        g.WriteScene("C1_10", Scene);

        var errors = new List<string>();
        // Attached before the load, so errors from loading and from the first frame are both
        // caught.
        g.World.Log.AddSink(l => { if (l.StartsWith("error: ", StringComparison.Ordinal)) errors.Add(l); });
        Assert.True(g.World.LoadSceneNow("C1_10"), g.World.LastContentError?.Message);
        g.World.Step(GameWorld.Dt);

        Assert.Empty(errors);
        var zone = g.World.FindByPath("Zona")!.GetComponent<SwitchCameraVirtual>();
        Assert.Same(g.World.FindByPath("Vista1"), zone.cam1);
        // The zone switches its second view off at the start, which leaves Vista1 as the virtual
        // camera for the brain to pick below.
        Assert.False(zone.cam2!.ActiveSelf);
        Assert.Equal("CamaraAtaud", g.World.Physics.LiveCamera?.Name);
        // The file sets no limit, so this is ZoomCamera's default. Vista2 is still found by path
        // although it is inactive.
        Assert.Equal(10f, g.World.FindByPath("Vista2")!.GetComponent<ZoomCamera>().limit);
        Assert.Equal("Vista1", g.World.FindByPath("Camara")!.GetComponent<CameraBrain>().ActiveVirtualCamera?.Name);
    }

    [Theory]
    [InlineData("        cam2: Vista2\n", "", "SwitchCameraVirtual.cam2 is not set")]
    [InlineData("        isTrigger: true\n", "", "SwitchCameraVirtual: \"Zona\" has no trigger collider")]
    [InlineData("        vcam: Vista2\n", "", "ZoomCamera.vcam is not set")]
    [InlineData("        camAtaud: CamaraAtaud\n", "", "CameraController.camAtaud is not set")]
    [InlineData("      - type: SwitchCameraVirtual\n", "      - type: SwitchCameraTRigger\n", "")]
    public void A_camera_behaviour_missing_what_it_needs_stops_the_load_with_the_file_and_line(string line, string replacement, string problem)
    {
        var yaml = Scene.Replace(line, replacement, StringComparison.Ordinal);
        // The one row with a replacement changes the behaviour type and needs further edits: the
        // collider loses its trigger flag, so that this is the fault the load reports. The row's
        // own problem text is empty and is filled in here.
        if (replacement.Length > 0)
        {
            // A swapping zone has no views to set: its cam1 and cam2 are found by tag.
            yaml = yaml.Replace("        cam1: Vista1\n        cam2: Vista2\n", "", StringComparison.Ordinal)
                .Replace("      - type: BoxCollider\n        isTrigger: true\n", "      - type: BoxCollider\n", StringComparison.Ordinal);
            problem = "SwitchCameraTRigger: \"Zona\" has no trigger collider";
        }
        // Replace returns the text unchanged when it finds nothing, so this catches a row that no
        // longer matches Scene.
        Assert.NotEqual(Scene, yaml);
        using var g = new GameWorld();
        g.UseSceneFiles();
        g.WriteScene("C1_10", yaml);

        Assert.False(g.World.LoadSceneNow("C1_10"));

        Assert.Matches(@"C1_10\.yaml:\d+: ", g.World.LastContentError!.Message);
        Assert.Contains(problem, g.World.LastContentError!.Message, StringComparison.Ordinal);
    }
}
