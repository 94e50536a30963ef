// Window tests share one virtual X server and its software OpenGL; they open their windows one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
