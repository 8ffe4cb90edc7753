namespace Kelvara.StoreWorker;

/// <summary>
/// What generation g of a saved loop holds, so that a reader can tell a whole loop from a mix of two:
/// the tempo names the generation exactly, and every track's length and level follow from it.
/// </summary>
public static class LoopPattern
{
    // Tempo steps a float holds exactly; the tempo stays below the metronome's limit of 1000.
    private const float STEP = 1 / 64f;

    /// <summary>How many generations the tempo can name; a worker saves no more.</summary>
    public const int GENERATIONS = 60_000;

    public static float Bpm(int generation) => 60 + (generation * STEP);

    /// <summary>The generation a tempo stands for.</summary>
    public static int GenerationOf(float bpm) => (int)MathF.Round((bpm - 60) / STEP);

    public static int Length(int generation, int slot) => (480 * (1 + (generation % 13))) + slot;

    public static float Level(int generation) => (generation % 500) / 1024f;
}
