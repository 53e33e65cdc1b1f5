// Each test drives its own world on its own thread, so test classes run in parallel; the ones that
// share the process's one window are in the "Graphics window" collection (one after another).
