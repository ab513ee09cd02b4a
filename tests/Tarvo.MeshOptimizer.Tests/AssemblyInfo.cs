// MeshMeshOptimizer.Log is one static hook; tests that capture it must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
