// The empty console app (bench/EmptyApp) that bench/startup.sh times beside `VeyPort play --headless --frames 1`: the
// runtime's own start and exit, nothing else.
return 0;
