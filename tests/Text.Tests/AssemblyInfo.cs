// The toolkit's shared converter, pools and scratch array are main-thread state; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
