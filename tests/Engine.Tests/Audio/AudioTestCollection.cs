namespace Zorq.Engine.Tests.Audio;

/// <summary>The headless host makes its context the process-wide current one: these tests run one at a time.</summary>
[CollectionDefinition("EngineAudio", DisableParallelization = true)]
public sealed class AudioTestCollection;
