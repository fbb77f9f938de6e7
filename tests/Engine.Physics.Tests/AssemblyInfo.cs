// Every test makes its own engine context current through the headless host; the current context is
// process-wide, so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
