// The tests that move the shared virtual screen's mouse, press its keys, open windows in this
// process or change its native environment are in the "screen" collection and run one at a time.
// Picture runs take a virtual screen of their own, so they and the tests without a screen run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
