// The game keeps a few run-wide statics (the loaded settings, the staff list, the player data
// service's update event), so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
