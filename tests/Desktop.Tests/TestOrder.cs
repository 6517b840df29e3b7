// The desktop tests run one at a time. Run side by side, a window test's connection to the display was
// refused now and then while other tests ran the game's executable or used raylib beside it (about two
// runs in five died that way, none in three runs one at a time), and raylib then dies in OpenGL calls
// with no context, taking the whole test host with it. One at a time costs about ten seconds.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
