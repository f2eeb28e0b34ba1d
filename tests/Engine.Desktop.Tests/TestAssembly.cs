// The shell rasterises glyphs on its main thread only; the rasteriser is not safe to run from two
// test classes at once, so this project's tests run one at a time, as the shell does.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
