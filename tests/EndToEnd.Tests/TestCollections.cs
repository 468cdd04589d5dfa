// Each test class is a collection of its own, and collections run side by side. The tests that
// move the shared virtual screen's mouse, press its keys, open a raylib window in this process or
// change its native environment are in the one "screen" collection and run one at a time; the
// others that open windows take a virtual screen of their own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
