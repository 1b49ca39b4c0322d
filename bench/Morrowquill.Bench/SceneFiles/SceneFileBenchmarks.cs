/*
 * Measures the loading of one generated scene by stage: its YAML parsed from memory, a plan
 * prepared from the file on disk, and a whole world loaded. Setup must run first: it writes a
 * temporary content folder, keeps the scene text in a field for the two parsing benchmarks, and
 * proves that the scene loads. The measured methods only read that shared state, and Cleanup
 * deletes the folder.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Bench.SceneFiles;

/// <summary>A component with references, as game behaviours have them.</summary>
public sealed class BenchLink : Behaviour
{
    /// <summary>
    /// Scene() writes these field names as YAML keys, so renaming a field here means renaming its
    /// key there.
    /// </summary>
    public GameObject? target;
    public Transform[] points = [];
    public BoxCollider? wall;
    public List<string> notes = [];
}

/// <summary>
/// Loading a 500-object scene file (100 groups of a root and four children, with colliders,
/// texts, buttons with operations, sounds, flowcharts and cross references): reading and
/// checking it, and reading, checking and building it into a world with its creation hooks.
/// Goal: the whole load under 10 ms.
/// </summary>
[MemoryDiagnoser]
public class SceneFileBenchmarks
{
    private const int Groups = 100;

    private string _top = "";
    private SceneFileSource _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each setup a folder of its own, so runs do not meet each other's files.
        _top = Path.Combine(Path.GetTempPath(), "mq-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_top, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        Directory.CreateDirectory(Path.Combine(content, "story"));
        for (var i = 0; i < Groups; i++)
        {
            File.WriteAllText(Path.Combine(content, "story", $"room{i}.yaml"), string.Create(CultureInfo.InvariantCulture, $"""
                blocks:
                  Open:
                    message: open{i}
                    commands:
                      - log: room {i} opened

                """));
        }
        File.WriteAllBytes(Path.Combine(content, "sounds", "step.wav"), Wav());
        _text = Scene();
        File.WriteAllText(Path.Combine(content, "scenes", "Big.yaml"), _text);
        // The generated scene uses BenchLink as a component type, so the source is given the
        // assembly that holds it.
        _source = new SceneFileSource(content, new GameLog(), typeof(BenchLink).Assembly);
        // Load ignores the result of LoadSceneNow, so this trial load is what keeps a scene that
        // fails from being timed.
        var check = new World(new WorldOptions { Scenes = _source });
        if (!check.LoadSceneNow("Big"))
            throw new InvalidOperationException($"the benchmark scene does not load: {check.LastContentError?.Message}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_top, recursive: true);

    private string _text = "";

    /// <summary>The YAML parser's share of <see cref="Prepare"/> (the quick reader takes this file).</summary>
    [Benchmark]
    public object? ParseYaml() => YamlTree.Parse(_text, (_, _, _, _) => { });

    /// <summary>The same file through YamlDotNet, as files the quick reader leaves to it are read.</summary>
    [Benchmark]
    public object? ParseYamlFullParser() => YamlTree.Parse(new StringReader(_text), (_, _, _, _) => { });

    [Benchmark]
    public IScenePlan Prepare() => _source.Prepare("Big");

    /// <summary>
    /// Builds a new world in each call, so the world's own construction is part of the figure; no
    /// frame is stepped.
    /// </summary>
    [Benchmark]
    public World Load()
    {
        var world = new World(new WorldOptions { Scenes = _source });
        world.LoadSceneNow("Big");
        return world;
    }

    /// <summary>
    /// Groups stand on a 10 by 10 grid, three units apart: i = 37 gives x = 21 and z = 9.
    /// References wrap round by remainder, so group 99 targets Group0/Wall and group 95 points at
    /// Group2, and every path names an object the file defines.
    /// </summary>
    private static string Scene()
    {
        var sb = new StringBuilder("scene: Big\nobjects:\n");
        for (var i = 0; i < Groups; i++)
        {
            var x = (i % 10 * 3).ToString(CultureInfo.InvariantCulture);
            var z = (i / 10 * 3).ToString(CultureInfo.InvariantCulture);
            // The closing quotes set the margin that is stripped, which leaves each group indented
            // by two spaces under objects. The blank line before them ends the group with a line
            // break, so the next group starts on a line of its own.
            sb.Append(CultureInfo.InvariantCulture, $$"""
              - name: Group{{i}}
                tag: Room
                position: [{{x}}, 0, {{z}}]
                rotation: [0, {{i * 7 % 360}}, 0]
                components:
                  - type: BenchLink
                    target: Group{{(i + 1) % Groups}}/Wall
                    points: [Group{{i}}/Wall, Group{{i}}/Lamp, Group{{(i + 7) % Groups}}]
                    wall: Group{{i}}/Wall
                    notes: [one, two, three]
                  - type: Flowchart
                    story: room{{i}}
                children:
                  - name: Wall
                    scale: [4, 3, 0.2]
                    components:
                      - type: BoxCollider
                        size: [1, 1, 1]
                        center: [0, 0.5, 0]
                  - name: Lamp
                    position: [0, 2.5, 0]
                    active: {{(i % 3 != 0 ? "true" : "false")}}
                    components:
                      - type: SphereCollider
                        radius: 0.25
                        isTrigger: true
                      - type: AudioSource
                        clip: step
                        loop: true
                        volume: 0.5
                  - name: Label
                    components:
                      - type: Text
                        text: "Room {{i}}"
                        fontSize: 18
                        color: [1, 1, 0.8]
                        alignment: MiddleCenter
                        rect: [10, {{i}}, 200, 30]
                  - name: Open
                    components:
                      - type: Button
                        rect: [10, {{i + 40}}, 120, 30]
                        color: "#E0E0E0"
                        onClick:
                          - Group{{i}}/Open Button.Click
                          - Group{{i}} Flowchart.SendFungusMessage(open{{i}})

            """);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file at 8,000 samples a second: 1,600 zero bytes are 800 samples, a
    /// tenth of a second of silence.
    /// </summary>
    private static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8 for
        // the data header make 36, plus the samples.
        w.Write(36 + 1600);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts set the width: BinaryWriter writes an int as four bytes, and these header
        // fields take two.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(1600);
        w.Write(new byte[1600]);
        return ms.ToArray();
    }
}
