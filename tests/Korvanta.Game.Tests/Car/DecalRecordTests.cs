/*
 * Covers the sticker record of a car from stored values to drawn mesh. DecalRecordTests loads the
 * record through CalculateDecalCar, changes either the store or the record, then saves or reloads
 * to see which defaults, limits and keys apply; one test reads a peer's record with DecalJson
 * instead. DecalDrawingTests displays a car and inspects the projected mesh and the atlas behind
 * it. Regions are numbered 0 to 4, and store keys are built from car tag, region name and field
 * name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Car.Decals;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

public class DecalRecordTests
{
    /// <summary>
    /// Loads the record of one car on a fresh world: index first, then template, then decals, as
    /// the decal defaults come from the template. The caller owns the returned world and must
    /// dispose it, which is why the tests bind it again with a using declaration.
    /// </summary>
    private static (RealCarWorld w, DecalParametersInitializer rec, string tag) Start(int car = 0)
    {
        var w = new RealCarWorld();
        w.Data.CurrentCarIndex = car;
        w.Data.UseCurrentTemplate();
        w.Data.CalculateDecalCar();
        return (w, w.Data.decalParmeterInitObj, w.Data.CurrentCarTag);
    }

    [Fact]
    public void A_car_never_stickered_loads_five_inactive_regions_at_its_own_default_places()
    {
        var (w, rec, _) = Start();
        using var _w = w;
        var props = w.Data.currentCarInitialProperties!;
        for (int r = 0; r < 5; r++)
        {
            Assert.False(rec.IsActive(r));
            Assert.Equal(0, rec.StickerIndex(r));
            Assert.Equal(Color.White, rec.Colour(r));
            // Places and sizes are taken from the car's own properties, so the expected values
            // differ between car models.
            Assert.Equal(props.postionDecals[r], rec.Position(r));
            Assert.Equal(props.scaleDecals[r], rec.Scale(r));
        }
    }

    [Fact]
    public void A_stored_x_alone_keeps_the_default_y_and_z_of_its_region()
    {
        var (w, rec, tag) = Start();
        using var _w = w;
        // Written after the record was loaded, so it has no effect until CalculateDecalCar reads
        // the store again.
        w.Store.SetFloat(tag + GameConstants.RIGHT_DECAL + GameConstants.POSTION_X_DECAL, 0.9f);
        rec.CalculateDecalCar();
        var home = w.Data.currentCarInitialProperties!.postionDecals[1];
        Assert.Equal(new Vector3(0.9f, home.Y, home.Z), rec.Position(1));
    }

    /// <summary>
    /// The angles cover both directions and a turn close to 180 degrees, where w is almost zero:
    /// for 178 degrees y is about 0.9998 and w about 0.017, so rebuilding w from the other three is
    /// at its most delicate.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(178f)]
    [InlineData(30f)]
    public void A_turned_sticker_comes_back_with_the_same_turn(float degrees)
    {
        var (w, rec, tag) = Start();
        using var _w = w;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        rec.SetRotation(1, q);
        rec.SaveDecals();
        // the store keeps x, y, z only, under the same keys as ever
        Assert.Equal(MathF.Abs(MathF.Sin(degrees / 2 * MathUtil.Deg2Rad)), MathF.Abs(w.Store.GetFloat(tag + GameConstants.RIGHT_DECAL + "rotationY", 0)), 4);
        rec.CalculateDecalCar();
        var back = rec.Rotation(1);
        Assert.True(MathF.Abs(Quaternion.Dot(back, q)) > 0.9999f, $"{degrees}° came back as {back}");
        // With w not stored, the loaded quaternion has to be completed to unit length; otherwise
        // it would distort what it rotates.
        Assert.Equal(1f, back.Length(), 4);
    }

    [Fact]
    public void Colours_are_stored_as_colour_text_and_the_back_region_under_topDecal()
    {
        var (w, rec, tag) = Start();
        using var _w = w;
        rec.SetColour(4, new Color(1, 0, 0, 1));
        rec.SetColour(0, new Color(3, -1, 0.5f, 2)); // out of range: clamped, never stored as-is
        rec.SetActive(4, true);
        rec.SaveDecals();
        // The text is red, green, blue and alpha as two hex digits each, so opaque red reads
        // FF0000FF.
        Assert.Equal("FF0000FF", w.Store.GetString(tag + "topDecal" + "colordecal", ""));
        Assert.Equal(1, w.Store.GetInt(tag + "topDecal" + "activedecal", 0));
        // Clamping works per channel: 3 becomes 1, -1 becomes 0, 0.5 stays and an alpha of 2
        // becomes 1.
        Assert.Equal(new Color(1, 0, 0.5f, 1), rec.Colour(0));
    }

    [Fact]
    public void A_save_lands_on_the_car_the_record_was_loaded_for()
    {
        var (w, rec, tag) = Start(0);
        using var _w = w;
        rec.SetActive(2, true);
        w.Data.CurrentCarIndex = 1; // another car became current without the record being reloaded
        rec.SaveDecals();
        // The record remembers the tag it was loaded for. Had SaveDecals used the current index,
        // car 0's stickers would have been written over car 1's.
        Assert.Equal(1, w.Store.GetInt(tag + GameConstants.LEFT_DECAL + "activedecal", 0));
        Assert.False(w.Store.HasKey(w.Data.carTags[1] + GameConstants.LEFT_DECAL + "activedecal"));
    }

    /// <summary>
    /// An index outside the atlas falls back to sticker 0, not to the nearest valid one: 999 gives
    /// 0, just as -3 does, while 5 is kept.
    /// </summary>
    [Theory]
    [InlineData(999, 0)]
    [InlineData(-3, 0)]
    [InlineData(5, 5)]
    public void A_stored_sticker_out_of_the_atlas_is_clamped(int stored, int expected)
    {
        var (w, rec, tag) = Start();
        using var _w = w;
        w.Store.SetInt(tag + GameConstants.FRONT_DECAL + "indexregion", stored);
        w.Store.SetFloat(tag + GameConstants.FRONT_DECAL + "scaleX", 40f);
        rec.CalculateDecalCar();
        Assert.Equal(expected, rec.StickerIndex(0));
        Assert.Equal(DecalParametersInitializer.MAX_SCALE, rec.Scale(0).X);
    }

    [Fact]
    public void A_peers_stickers_are_clamped_and_unknown_regions_skipped()
    {
        using var w = new RealCarWorld();
        w.Data.CurrentCarIndex = 0;
        var props = w.Data.CurrentTemplate!.GetComponent<CarInitialProperties>()!;
        // Entry 1 breaks one field after another. The scale 9, 0.1, -7 becomes 2, 0.5, -2, so size
        // is limited and the sign kept; a rotation of zeros becomes the identity. Region 7 and the
        // region given as text are dropped without stopping the entries after them.
        var json = JsonNode.Parse("""
            {"dk":[{"g":1,"i":100000,"s":[9,0.1,-7],"r":[0,0,0,0],"p":[1e9,0,"x"],"c":"00FF00FF"},
                   {"g":7,"i":2},{"g":"front"},{"g":3,"i":4,"c":"not a colour"}]}
            """)!.AsObject();
        var rec = DecalJson.Read(json, props, "test peer")!;
        Assert.True(rec.IsActive(1));
        Assert.Equal(0, rec.StickerIndex(1));
        Assert.Equal(new Vector3(2, 0.5f, -2), rec.Scale(1));
        Assert.Equal(Quaternion.Identity, rec.Rotation(1));
        Assert.Equal(props.postionDecals[1], rec.Position(1)); // a broken place list is ignored as a whole
        Assert.Equal(new Color(0, 1, 0, 1), rec.Colour(1));
        // Being listed is enough to make a region active, and an unreadable colour costs only the
        // colour, which falls back to white.
        Assert.True(rec.IsActive(3));
        Assert.Equal(Color.White, rec.Colour(3));
        Assert.False(rec.IsActive(0));
        Assert.False(rec.IsActive(4));
    }
}

public class DecalDrawingTests
{
    [Fact]
    public void A_sticker_is_projected_onto_the_paint_inside_its_box_and_uses_its_atlas_cell()
    {
        using var w = new RealCarWorld();
        var tag = w.Data.carTags[0];
        w.Data.CurrentCarIndex = 0;
        // The choices go into the store before Display, which loads and dresses the car. Region 1
        // gets no sticker index, so it shows the default sticker 0.
        w.Store.SetInt(tag + GameConstants.FRONT_DECAL + "activedecal", 1);
        w.Store.SetInt(tag + GameConstants.FRONT_DECAL + "indexregion", 12);
        w.Store.SetInt(tag + GameConstants.RIGHT_DECAL + "activedecal", 1);
        var car = w.Display(tag);
        var p = RealCarWorld.Init(car).DecalProjectors;
        foreach (var r in new[] { 0, 1 })
        {
            var mesh = p[r]!.StickerRenderer?.Mesh;
            Assert.True(mesh is { TriangleCount: > 0 }, $"region {r} drew nothing");
            // Vertices are in the projector's own space, where the box is one unit wide. A vertex
            // beyond these limits would mean that triangles were not clipped at the box; the small
            // margins absorb rounding.
            Assert.All(mesh!.Vertices, v => Assert.InRange(v.X, -0.5001f, 0.5001f));
            Assert.All(mesh.Vertices, v => Assert.InRange(v.Y, DecalMesh.BOX_BELOW - 1e-4f, DecalMesh.BOX_ABOVE + 1e-4f));
        }
        var (min, size) = StickerAtlas.Cell(12);
        Assert.All(p[0]!.StickerRenderer!.Mesh!.UVs, uv =>
        {
            Assert.InRange(uv.X, min.X - 1e-5f, min.X + size.X + 1e-5f);
            // texture rows are read from the bottom up
            Assert.InRange(1 - uv.Y, min.Y - 1e-5f, min.Y + size.Y + 1e-5f);
        });
        // Region 2 was never switched on, so it must not even have a renderer, as opposed to a
        // hidden one.
        Assert.Null(p[2]!.StickerRenderer);
        // hiding the projector hides its sticker with it
        p[0]!.SetActive(false);
        Assert.False(p[0]!.IsDrawn);
        Assert.False(p[0]!.StickerRenderer!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_shipped_atlas_reads_back_with_every_sticker()
    {
        var t = StickerAtlas.Texture;
        Assert.True(StickerAtlas.Count >= 40);
        Assert.Equal(Tools.StickerArt.CELL * Tools.StickerArt.COLUMNS, t.Width);
        // every cell holds a drawing (some pixels not transparent)
        for (int k = 0; k < StickerAtlas.Count; k++)
        {
            var thumb = StickerAtlas.Thumbnail(k);
            // Pixels are four bytes each with alpha last, so i % 4 == 3 picks the alpha values. At
            // least one above 200 of 255 means the cell holds something nearly opaque.
            Assert.Contains(thumb.Pixels.Where((b, i) => i % 4 == 3), a => a > 200);
        }
    }
}
