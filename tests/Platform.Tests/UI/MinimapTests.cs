using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>The minimap: where the world lands on it, which ground it outlines and which markers it shows.</summary>
public class MinimapTests
{
    // A 200 x 200 map in the top-right corner of a 1280 x 720 screen (canvas scale 1), 50 m to its edge,
    // over a road, a ground plane, a crate riding a physics body, the bike with its marker and three checkpoints.
    private const string Level = """
        { "name": "Ground", "scale": [400, 1, 400], "components": [ { "type": "MeshRenderer", "mesh": "plane", "color": "#6E8F4E" } ] },
        { "name": "Road", "position": [0, 0.01, 100], "scale": [6, 0.02, 220], "components": [ { "type": "MeshRenderer", "color": "#3C3F45" } ] },
        { "name": "Ramp", "position": [20, 1, 0], "rotation": [0, 90, 0], "scale": [4, 2, 10], "components": [ { "type": "MeshRenderer", "color": "#C8553D" } ] },
        { "name": "Crate", "position": [5, 0.5, 5], "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" }, { "type": "Rigidbody" } ] },
        { "name": "Bike", "position": [0, 0, 0], "components": [ { "type": "MinimapMarker", "shape": "Arrow", "rotateWithObject": true, "order": 1 } ],
          "children": [ { "name": "Frame", "scale": [0.3, 1, 1.8], "components": [ { "type": "MeshRenderer", "color": "#D03030" } ] } ] },
        { "name": "CP1", "position": [0, 0, 20], "components": [ { "type": "MinimapMarker" } ] },
        { "name": "CP2", "position": [0, 0, 40], "components": [ { "type": "MinimapMarker" } ] },
        { "name": "CP3", "position": [0, 0, 300], "components": [ { "type": "MinimapMarker", "keepOnEdge": true } ] },
        { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ],
          "children": [ { "name": "Map", "components": [
            { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-20, -20], "sizeDelta": [200, 200] },
            { "type": "Minimap", "target": "Bike", "radius": 50 } ] } ] }
        """;

    private static UiRect MapRect => new(1060, 20, 200, 200);

    [Fact]
    public void The_map_is_laid_out_in_its_corner_and_drawn_as_one_entry()
    {
        using var f = new UiFixture();
        f.Load(Level);
        f.Engine.Frame(0.02f);
        var entry = Assert.Single(f.Ui.DrawItems.ToArray(), i => i.Kind == UiDrawKind.Minimap);
        Assert.Equal(MapRect, entry.Rect);
        Assert.Same(f.Get<Minimap>("Canvas/Map"), entry.Minimap);
        Assert.Equal(1f, entry.FontPixels, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false, 1160f, 120f)]     // the target itself: the middle
    [InlineData(0f, 0f, 25f, false, 1160f, 70f)]     // 25 m ahead: half way up (2 px per metre)
    [InlineData(0f, 10f, 0f, false, 1180f, 120f)]    // 10 m right: right of the middle
    [InlineData(90f, 10f, 0f, true, 1160f, 100f)]    // facing +X on a turning map: +X is up
    [InlineData(90f, 0f, 25f, true, 1110f, 120f)]    // ... and world forward is to the left
    [InlineData(90f, 0f, 25f, false, 1160f, 70f)]    // a fixed map does not turn with the target
    public void World_points_land_where_a_view_from_above_puts_them(float heading, float x, float z, bool turning, float mapX, float mapY)
    {
        using var f = new UiFixture();
        f.Load(Level);
        var map = f.Get<Minimap>("Canvas/Map");
        map.rotateWithTarget = turning;
        f.Find("Bike").Transform.EulerAngles = new Vector3(0, heading, 0);
        var p = map.ToMap(new Vector3(x, 3, z), MapRect);
        Assert.Equal(mapX, p.X, 2);
        Assert.Equal(mapY, p.Y, 2);
    }

    [Fact]
    public void Markers_show_until_switched_off_or_told_to_hide_and_far_ones_only_on_the_edge()
    {
        using var f = new UiFixture();
        f.Load(Level);
        var map = f.Get<Minimap>("Canvas/Map");
        var icons = new List<MinimapIcon>();

        map.CollectIcons(MapRect, 1, icons);
        // CP3 lies 300 m ahead: it keeps to the top edge; the bike's arrow is drawn last, over the rest.
        Assert.Equal(["CP1", "CP2", "CP3", "Bike"], icons.Select(i => i.Marker.Name));
        var edge = icons.Single(i => i.Marker.Name == "CP3");
        Assert.True(edge.OnEdge);
        Assert.Equal(new Vector2(1160, 27), edge.Center);

        f.Get<MinimapMarker>("CP1").Enabled = false;
        f.Get<MinimapMarker>("CP2").HideIcon();
        f.Get<MinimapMarker>("CP3").keepOnEdge = false;
        map.CollectIcons(MapRect, 1, icons);
        Assert.Equal(["Bike"], icons.Select(i => i.Marker.Name));
        // A hidden icon's marker is still on; a marker switched off stays off the map.
        Assert.True(f.Get<MinimapMarker>("CP2").Enabled);
        f.Get<MinimapMarker>("CP2").ShowIcon();
        map.CollectIcons(MapRect, 1, icons);
        Assert.Equal(["CP2", "Bike"], icons.Select(i => i.Marker.Name));

        f.Find("CP2").SetActive(false);
        map.CollectIcons(MapRect, 1, icons);
        Assert.Equal(["Bike"], icons.Select(i => i.Marker.Name));
    }

    [Fact]
    public void The_bike_arrow_points_its_heading_and_scales_with_the_interface()
    {
        using var f = new UiFixture();
        f.Load(Level);
        var map = f.Get<Minimap>("Canvas/Map");
        f.Find("Bike").Transform.EulerAngles = new Vector3(0, 30, 0);
        var icons = new List<MinimapIcon>();
        map.CollectIcons(MapRect, 2, icons);
        var bike = icons.Single(i => i.Marker.Name == "Bike");
        Assert.Equal(30f, bike.Rotation, 3);
        Assert.Equal(28f, bike.Size, 3);
        Assert.Equal(MinimapIconShape.Arrow, bike.Shape);
        // On a map turning with the bike, the arrow always points up.
        map.rotateWithTarget = true;
        map.CollectIcons(MapRect, 2, icons);
        Assert.Equal(0f, icons.Single(i => i.Marker.Name == "Bike").Rotation, 3);
    }

    [Fact]
    public void The_ground_is_outlined_lowest_first_without_what_moves()
    {
        using var f = new UiFixture();
        f.Load(Level);
        var map = f.Get<Minimap>("Canvas/Map");
        var shapes = new List<MinimapShape>();
        map.CollectGround(MapRect, shapes);

        // Ground, road and ramp; not the crate on its physics body nor the bike's frame under its marker.
        Assert.Equal(3, shapes.Count);
        Assert.True(shapes[0].Top <= shapes[1].Top && shapes[1].Top <= shapes[2].Top);
        var road = shapes[1];
        Assert.Equal(new Vector3(0x3C, 0x3F, 0x45) / 255 * 0.9f, new Vector3(road.Color.R, road.Color.G, road.Color.B));
        // 6 m wide (12 px about the middle), reaching from 10 m behind (below) to 210 m ahead (above).
        var xs = new[] { road.A.X, road.B.X, road.C.X, road.D.X };
        var ys = new[] { road.A.Y, road.B.Y, road.C.Y, road.D.Y };
        Assert.Equal(1154f, xs.Min(), 2);
        Assert.Equal(1166f, xs.Max(), 2);
        Assert.Equal(120f - 210 * 2, ys.Min(), 2);
        Assert.Equal(120f + 10 * 2, ys.Max(), 2);
        // The ramp turned 90° lies across: 10 m along X, 4 m along Z, 20 m to the right.
        var ramp = shapes[2];
        var rx = new[] { ramp.A.X, ramp.B.X, ramp.C.X, ramp.D.X };
        var ry = new[] { ramp.A.Y, ramp.B.Y, ramp.C.Y, ramp.D.Y };
        Assert.Equal(1160f + 15 * 2, rx.Min(), 2);
        Assert.Equal(1160f + 25 * 2, rx.Max(), 2);
        Assert.Equal(4f * 2, ry.Max() - ry.Min(), 2);

        // Far from everything but the ground, only the ground is left.
        f.Find("Bike").Transform.Position = new Vector3(-150, 0, -150);
        map.CollectGround(MapRect, shapes);
        Assert.Equal(["#6E8F4E"], shapes.Select(s => Hex(s.Color)));
    }

    [Fact]
    public void A_map_without_a_target_follows_the_marker_marked_as_its_centre_else_the_origin()
    {
        using var f = new UiFixture();
        f.Load(Level);
        var map = f.Get<Minimap>("Canvas/Map");
        var bike = f.Find("Bike");
        bike.Transform.Position = new Vector3(100, 0, 100);
        map.target = null;
        Assert.Equal(new Vector2(1160, 120), map.ToMap(Vector3.Zero, MapRect));
        bike.GetComponent<MinimapMarker>()!.mapCentre = true;
        Assert.Equal(new Vector2(1160, 120), map.ToMap(new Vector3(100, 0, 100), MapRect));
        Assert.Same(bike.Transform, map.Followed);

        // A target that is destroyed leaves the map on the origin; its icon goes with it.
        map.target = bike.Transform;
        f.Engine.Destroy(bike);
        Assert.Null(map.Followed);
        Assert.Equal(new Vector2(1160, 120), map.ToMap(Vector3.Zero, MapRect));
        var icons = new List<MinimapIcon>();
        map.CollectIcons(MapRect, 1, icons);
        Assert.DoesNotContain(icons, i => i.Marker.Name == "Bike");
    }

    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R / 0.9f * 255):X2}{(int)MathF.Round(c.G / 0.9f * 255):X2}{(int)MathF.Round(c.B / 0.9f * 255):X2}";
}
