using BenchmarkDotNet.Attributes;
using Kelvara.Platform.Host;
using Kelvara.Views;

namespace Kelvara.Bench;

/// <summary>Start-up cost of the theme: every texture painted, icons from the shipped font.</summary>
[MemoryDiagnoser]
public class TextureBenchmarks
{
    private readonly MemoryLog _log = new();

    [Benchmark]
    public TextureHolder PaintAllTextures()
    {
        var holder = new TextureHolder();
        holder.PaintTextures(_log);
        return holder;
    }
}
