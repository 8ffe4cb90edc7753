// SDL's state is process-wide: a window test's SDL_Quit would end an audio test's devices mid-run, and
// the audio tests set environment variables that SDL reads. The collections run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
