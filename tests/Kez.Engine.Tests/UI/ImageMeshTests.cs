using System.Numerics;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

public class ImageMeshTests : UiTest
{
    Image NewImage(Vector2 size, Sprite? sprite = null)
    {
        var img = Widget(NewCanvas(), "Img", size).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    static (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<UiVertex> mesh)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var v in mesh) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        return (min, max);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, -50f, -20f, 10f, 20f)]
    [InlineData(FillMethod.Horizontal, 1, -10f, -20f, 50f, 20f)]
    [InlineData(FillMethod.Vertical, 0, -50f, -20f, 50f, 4f)]
    [InlineData(FillMethod.Vertical, 1, -50f, -4f, 50f, 20f)]
    public void A_filled_image_covers_its_fill_amount_from_the_origin(FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        var img = NewImage(new Vector2(100, 40));
        img.Type = ImageType.Filled; img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = 0.6f;
        var (min, max) = Bounds(img.GetMesh());
        Assert.True(Vector2.Distance(new Vector2(x0, y0), min) < 1e-3f, $"min {min}");
        Assert.True(Vector2.Distance(new Vector2(x1, y1), max) < 1e-3f, $"max {max}");
        img.FillAmount = 0;
        Assert.Empty(img.GetMesh());
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_shrinks_them_when_too_small()
    {
        var sprite = Sprite.RoundedPanel(10, Color.White);          // 24×24 with borders of 11
        var img = NewImage(new Vector2(200, 100), sprite);
        img.Type = ImageType.Sliced;
        var mesh = img.GetMesh();
        Assert.Equal(9 * 4, mesh.Count);
        var xs = mesh.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -100f, -89f, 89f, 100f }, xs);

        img.RectTransform.SizeDelta = new Vector2(11, 100);
        var narrow = img.GetMesh().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -5.5f, 0f, 5.5f }, narrow);
        img.FillCenter = false;
        img.RectTransform.SizeDelta = new Vector2(200, 100);
        Assert.Equal(8 * 4, img.GetMesh().Count);
    }

    [Fact]
    public void A_radial_fill_sweeps_from_its_origin()
    {
        var img = NewImage(new Vector2(40, 40));
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillOrigin = 2; img.FillAmount = 0.25f;
        var (min, max) = Bounds(img.GetMesh());
        // A clockwise quarter from the top: the top-right quarter.
        Assert.True(min.X > -0.01f && min.Y > -0.01f && max.X > 19.9f && max.Y > 19.9f, $"{min} {max}");
    }
}
