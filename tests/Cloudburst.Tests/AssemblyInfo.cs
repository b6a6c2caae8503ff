// Test classes run side by side. Each test's world is its own: the game's controllers publish
// themselves into that world's session, and their static names resolve through the world the
// test's thread made or stepped last (a test runs on one thread from its constructor to its end).
// What the process has only once is shared through the collections below, whose tests run one at
// a time.
