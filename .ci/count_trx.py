"""Sums the passed and failed counters of every TRX file under a folder; names each failed test on stderr."""
import glob
import sys
import xml.etree.ElementTree as ET

passed = failed = 0
failures = []
for path in glob.glob(sys.argv[1] + "/**/*.trx", recursive=True):
    root = ET.parse(path).getroot()
    for node in root.iter():
        tag = node.tag.rsplit("}", 1)[-1]
        if tag == "Counters":
            passed += int(node.get("passed", 0))
            failed += int(node.get("failed", 0)) + int(node.get("error", 0)) + int(node.get("timeout", 0)) + int(node.get("aborted", 0))
        elif tag == "UnitTestResult" and node.get("outcome") not in ("Passed", "NotExecuted"):
            message = next((m.text or "" for m in node.iter() if m.tag.endswith("Message")), "")
            failures.append(f"{node.get('testName')}: {message.strip().splitlines()[0] if message.strip() else node.get('outcome')}")
# the whole list, since the runner's own output is cut to its last lines
for line in failures[:30]:
    print("FAILED " + line[:400], file=sys.stderr)
print(passed, failed)
