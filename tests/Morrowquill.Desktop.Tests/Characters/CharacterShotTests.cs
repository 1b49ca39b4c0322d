using System.Numerics;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Tests.Characters;

/// <summary>
/// The characters' test locations drawn in a real window (under Xvfb when there is no display),
/// each with its character walking after a tap. The pictures are kept in window-shots/ beside the
/// test binaries to be looked at.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class CharacterShotTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mq-character-shots-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [DisplayFact]
    public void Each_character_walks_where_the_floor_was_clicked_in_the_window()
    {
        Display.Get();
        Walk("C1_05", -16f, -30f);
        Walk("C2_27", 2f, -26f);
        Walk("C3_06", 228f, 20f);
    }

    private void Walk(string scene, float x, float z)
    {
        var run = new WindowRun(CharacterContent.Root, Path.Combine(_data, scene));
        var world = run.World;
        run.LoadNow(scene);
        var player = world.FindWithTag("Player");
        var start = player.Transform.Position;
        var target = new Vector3(x, 0, z);

        run.Play("characters-" + scene, 90, f =>
        {
            // A press and a release on the floor's pixel, as a click in the window gives them.
            var pixel = world.FindWithTag("MainCamera").GetComponent<Camera>().WorldToScreenPoint(target);
            if (f.Index == 5)
            {
                f.InjectPointer(f.Letterbox.ToWindow(new Vector2(pixel.X, pixel.Y)));
                f.InjectButton(true);
            }
            if (f.Index == 7)
                f.InjectButton(false);
        });

        var walked = Vector3.Distance(start, player.Transform.Position);
        Assert.True(walked > 1f, $"{scene}: the character stayed at {player.Transform.Position}");
        Assert.True(Vector3.Distance(player.Transform.Position, target) < Vector3.Distance(start, target), $"{scene}: not on the way to {target}");
    }
}
