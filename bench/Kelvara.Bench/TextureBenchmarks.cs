using System.Reflection;
using BenchmarkDotNet.Attributes;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views;

namespace Kelvara.Bench;

/// <summary>The theme's whole cost: every texture painted, icons from the shipped font, as if every screen were shown.</summary>
[MemoryDiagnoser]
public class TextureBenchmarks
{
    private static readonly PropertyInfo[] _images = typeof(TextureHolder)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(static p => p.PropertyType == typeof(RgbaImage))
        .ToArray();

    private readonly MemoryLog _log = new();

    [Benchmark]
    public TextureHolder PaintAllTextures()
    {
        var holder = new TextureHolder();
        holder.UseSources(_log);
        foreach (var image in _images)
        {
            image.GetValue(holder);
        }

        return holder;
    }
}
