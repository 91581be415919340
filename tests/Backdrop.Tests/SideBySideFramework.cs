using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Backdrop.Tests.SideBySideFramework", "Backdrop.Tests")]
[assembly: TestCollectionOrderer("Backdrop.Tests.SideBySideFramework+LongestFirst", "Backdrop.Tests")]

namespace Backdrop.Tests;

/// <summary>
/// xunit's own runner, with the test cases of a class marked <see cref="SideBySideAttribute"/> each put in a
/// collection of its own: xunit runs one collection's tests one after another, so a class of a few long exports
/// would hold the whole run up on its own. A case keeps its class, method, arguments and so its id; only the
/// collection it runs in changes.
/// </summary>
public sealed class SideBySideFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    const string Marker = " side by side ";

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sources, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases.Select(Apart), executionMessageSink, executionOptions);

        /// <summary>Facts and rows of theories move; any other kind of case (a skipped row, a theory enumerated as it runs) stays where it was.</summary>
        IXunitTestCase Apart(IXunitTestCase testCase, int index)
        {
            var original = testCase.TestMethod;
            if (original.TestClass.TestCollection.CollectionDefinition is not null
                || !original.TestClass.Class.GetCustomAttributes(typeof(SideBySideAttribute)).Any()) return testCase;
            var collection = new TestCollection(TestAssembly, null, original.TestClass.Class.Name + Marker + index);
            var method = new TestMethod(new TestClass(collection, original.TestClass.Class), original.Method);
            return testCase.GetType() == typeof(XunitTestCase)
                ? new XunitTestCase(DiagnosticMessageSink, TestMethodDisplay.ClassAndMethod, TestMethodDisplayOptions.None, method, testCase.TestMethodArguments)
                : testCase;
        }
    }

    /// <summary>
    /// Starts the longest work first, so no long chain is left to start at the end: the window's tests (they take
    /// turns on the window's thread and together take the longest of any collection), then the other collections
    /// defined to run one test after another, then the side-by-side cases (their classes are marked for being long),
    /// then the rest.
    /// </summary>
    public sealed class LongestFirst : ITestCollectionOrderer
    {
        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
            testCollections.OrderBy(Rank);

        static int Rank(ITestCollection collection) =>
            collection.DisplayName == WindowCollection.Name ? 0
            : collection.CollectionDefinition is not null ? 1
            : collection.DisplayName.Contains(Marker, StringComparison.Ordinal) ? 2
            : 3;
    }
}
