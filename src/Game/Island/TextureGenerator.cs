using Isola.Engine;

namespace Isola.Game.Island;

/// <summary>Preview textures of height and region maps, one texel per cell, row 0 at the top (north).</summary>
public static class TextureGenerator
{
    public static Texture TextureFromColorMap(Color[] colorMap, int width, int height)
    {
        var pixels = new uint[width * height];
        // The map's y grows north; a texture's row 0 is its top.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[(height - 1 - y) * width + x] = colorMap[x + y * width].ToRgba32();
        return new Texture("terrain_preview", width, height, pixels);
    }

    public static Texture TextureFromHeightMap(float[,] heightMap)
    {
        int width = heightMap.GetLength(0), height = heightMap.GetLength(1);
        var colors = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                colors[x + y * width] = Color.Lerp(Color.Black, Color.White, heightMap[x, y]);
        return TextureFromColorMap(colors, width, height);
    }
}
