// The end-to-end tests share one virtual screen, its mouse and its keyboard, and find the game's
// window by its title: two games open at once would take each other's clicks. They run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
