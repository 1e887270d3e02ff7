// the suite can be split over processes that run side by side (see ShardedTestFramework)
[assembly: TestFramework("Kiosk.TestSupport.ShardedTestFramework", "Kiosk.TestSupport")]
