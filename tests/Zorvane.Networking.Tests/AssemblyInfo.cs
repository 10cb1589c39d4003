// Tests share the machine's CPU with real sockets and real time; running them one at a time keeps stream
// rates and time-outs meaningful, and keeps the tests that use engine statics apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
