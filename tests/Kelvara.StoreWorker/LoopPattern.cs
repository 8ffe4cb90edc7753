namespace Kelvara.StoreWorker;

/// <summary>
/// What generation g of a saved loop holds, so that a reader can tell a whole loop from a mix of two:
/// the tempo names the generation, and every track's length and level follow from it.
/// </summary>
public static class LoopPattern
{
    public const int GENERATIONS = 500;

    public static float Bpm(int generation) => 60 + (generation % GENERATIONS);

    /// <summary>The generation a tempo stands for.</summary>
    public static int GenerationOf(float bpm) => (int)bpm - 60;

    public static int Length(int generation, int slot) => (480 * (1 + (generation % 13))) + slot;

    public static float Level(int generation) => (generation % GENERATIONS) / 1024f;
}
