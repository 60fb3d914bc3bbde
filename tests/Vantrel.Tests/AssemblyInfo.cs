// Each test runs in a run context of its own, so test classes run side by side. Tests that share something
// the process has one of (the console, the window, the address space) are in serial collections.
