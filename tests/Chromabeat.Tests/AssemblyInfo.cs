// The game keeps its scene's managers in process-wide statics, so the test classes of one process take turns
// (GameStatics.Reset puts them back between launches); .ci/run runs this assembly as several processes side by side.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
