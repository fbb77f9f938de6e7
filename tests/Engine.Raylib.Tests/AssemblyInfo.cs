// Some tests here make a headless engine context current or change the display environment variables,
// both process-wide: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
