// Each test starts the app in a window of its own Xvfb with software OpenGL; one at a time, so a busy machine
// still gives each window its frames.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
