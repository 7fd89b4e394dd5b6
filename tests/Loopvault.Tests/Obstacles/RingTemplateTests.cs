/*
 * Checks the templates that ring parts, cells and the TNT are copied from, and the settings they
 * are built from. RingTemplateSettings.Load or Parse turns JSON into settings, and
 * RingTemplates.Build makes the template objects from them under an inactive holder. Bad or
 * missing input must not throw: it logs a line starting with "Ring templates:" and falls back to
 * defaults. The tests therefore clear the log before loading and then read both the log and the
 * built objects.
 */
using System.Numerics;
using Loopvault.Engine;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Obstacles;

namespace Loopvault.Tests.Obstacles;

public class RingTemplateTests
{
    [Fact]
    public void Shipped_settings_build_templates_the_layout_and_the_balls_rely_on()
    {
        using var world = new World();
        Log.ClearRecent();
        var settings = RingTemplateSettings.Load(RingScene.ContentRoot);
        // Silence in the log shows that the shipped file was read without any fallback.
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("Ring templates:"));
        var set = RingTemplates.Build(settings);

        Assert.False(set.Holder.activeInHierarchy);
        foreach (var t in new[] { set.BorderPartTemplate, set.ColliderTemplate, set.TNTTemplate })
        {
            Assert.True(t.activeSelf);               // copies come out active
            Assert.False(t.activeInHierarchy);       // the template itself never plays
        }

        var border = set.BorderPartTemplate;
        Assert.Equal(0, border.transform.childCount);
        // The template carries no mesh of its own, but shares the very material instance that the
        // set exposes.
        Assert.Null(border.GetComponent<MeshRenderer>()!.mesh);
        Assert.Same(set.ColliderMat, border.GetComponent<MeshRenderer>()!.material);
        var ring = border.GetComponent<RingObject>()!;
        Assert.Equal(0.5f, ring.height);
        Assert.Equal(PivotPosition.Botttom, ring._pivotpos);
        Assert.Equal(NormalsType.Vertex, ring._normalType);   // walls spread over the arc, matching the caps

        var volume = set.ColliderTemplate.transform.GetChild(0).gameObject;
        Assert.Equal("Border", volume.tag);
        Assert.True(volume.GetComponent<BoxCollider>()!.isTrigger);

        // Ball contact code climbs from the TNT collider: collider → TNT → cell → part.
        var tntVolume = set.TNTTemplate.transform.GetChild(0).gameObject;
        Assert.Equal("TNT", tntVolume.tag);
        Assert.NotNull(tntVolume.GetComponent<BoxCollider>());
        // includeInactive is needed because the templates sit under the inactive holder.
        Assert.True(set.TNTTemplate.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count >= 3);

        var red = set.ColliderMat.colour;
        Assert.True(red.R > 0.8f && red.G < 0.3f && red.B < 0.3f);
    }

    [Fact]
    public void Cell_volume_fits_the_chord_of_its_cell_on_its_first_frame()
    {
        using var world = new World();
        var set = RingTemplates.Build(new RingTemplateSettings());
        var cell = GameObject.Instantiate(set.ColliderTemplate);
        var volume = cell.transform.GetChild(0);
        // The position is set before the first step because the volume is sized from its distance
        // to the centre on that frame.
        volume.localPosition = new Vector3(6.5f, 0.25f, 0f);
        world.Step();
        // A cell spans 10 degrees, so half is 5: 2 * 6.5 * sin(5°) is about 1.133. The X size
        // keeps its 0.4.
        Assert.Equal(2f * 6.5f * MathF.Sin(5f * MathF.PI / 180f), volume.gameObject.GetComponent<BoxCollider>()!.size.Z, 5);
        Assert.Equal(0.4f, volume.gameObject.GetComponent<BoxCollider>()!.size.X);
    }

    /// <summary>
    /// Three depths of damage: text that is not JSON, a root that is not an object, and an object
    /// whose fields have wrong names, ranges or types.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"borderPart\": {\"normals\": \"Wobbly\", \"height\": -3}, \"materials\": {\"ColliderMat\": \"red\"}, \"tnt\": {\"body\": [1, 2]}}")]
    public void Broken_settings_log_and_fall_back(string json)
    {
        using var world = new World();
        Log.ClearRecent();
        var set = RingTemplates.Build(RingTemplateSettings.Parse(json, "test.json"));
        Assert.Contains(Log.Recent, l => l.StartsWith("Ring templates:"));
        var ring = set.BorderPartTemplate.GetComponent<RingObject>()!;
        Assert.Equal(NormalsType.Vertex, ring._normalType);
        // The height of -3 in the third case must not reach the ring.
        Assert.InRange(ring.height, 0f, 1000f);
        Assert.Equal(0.94f, set.ColliderMat.colour.R, 2);
    }

    [Fact]
    public void Missing_settings_file_gives_the_defaults()
    {
        using var world = new World();
        Log.ClearRecent();
        // The fresh GUID makes sure the folder does not exist, so Load takes its unreadable-file
        // path.
        var settings = RingTemplateSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid()));
        Assert.Contains(Log.Recent, l => l.StartsWith("Ring templates: cannot read"));
        Assert.Equal(0.5f, settings.borderPart.height);
    }
}
