// The market-test dashboard: asks for the API key once per browser session, fetches /report with it in the
// "x-api-key" header and draws the figures with Chart.js. The key lives in sessionStorage only, never in a URL.
"use strict";

// Control always runs one way: an event handler or the last line calls load(), which ends in
// askForKey, showMessage or render, and these three decide which of the prompt, message and
// dashboard is visible. Between loads only charts (the Chart.js objects on screen) and knownBuilds
// (null until a first report arrives) are kept. colours and fills have two entries, indexed by a
// build's position, so at most two builds can be drawn.
(() => {
  const keyName = "moltgrip.eventServer.apiKey";
  const colours = ["#2563eb", "#ea580c"];
  const fills = ["rgba(37, 99, 235, 0.75)", "rgba(234, 88, 12, 0.75)"];
  const $ = (id) => document.getElementById(id);
  let charts = [];
  let knownBuilds = null;

  // ---- the key ----

  function storedKey() {
    return sessionStorage.getItem(keyName);
  }

  // Hides the dashboard and the message as well, so figures fetched with an earlier key don't stay
  // on screen beside the prompt. The input is emptied, so a refused key has to be typed again.
  function askForKey(error) {
    $("dashboard").hidden = true;
    $("message").hidden = true;
    $("key-prompt").hidden = false;
    $("key-error").textContent = error || "";
    $("key").value = "";
    $("key").focus();
  }

  $("key-form").addEventListener("submit", (event) => {
    event.preventDefault();
    const key = $("key").value.trim();
    if (!key) {
      askForKey("Enter the key.");
      return;
    }
    // The key is stored before the server has seen it; load() reads it back from there and removes
    // it again on a 401.
    sessionStorage.setItem(keyName, key);
    $("key").value = "";
    $("key-prompt").hidden = true;
    load();
  });

  // knownBuilds and the filter choices survive this, so the next key entered starts with the same
  // builds and dates selected.
  $("forget-key").addEventListener("click", () => {
    sessionStorage.removeItem(keyName);
    askForKey("");
  });

  $("filters").addEventListener("submit", (event) => {
    event.preventDefault();
    load();
  });

  // ---- fetching ----

  function query() {
    const params = new URLSearchParams();
    // Until a report has named the builds, no applicationName is sent. Afterwards each non-empty
    // choice is appended under the same name, giving up to two applicationName values; "(none)"
    // has an empty value and adds nothing.
    if (knownBuilds) {
      for (const id of ["build-a", "build-b"]) {
        if ($(id).value) params.append("applicationName", $(id).value);
      }
    }
    if ($("from").value) params.set("from", $("from").value);
    if ($("to").value) params.set("to", $("to").value);
    return params.toString();
  }

  async function load() {
    const key = storedKey();
    if (!key) {
      askForKey("");
      return;
    }
    // Goes back to "true" when showMessage runs or when all charts of the new report have been
    // drawn once.
    document.body.dataset.ready = "false";
    let response;
    // fetch rejects only when no response arrives; a 4xx or 5xx answer resolves normally and is
    // handled by the status checks below.
    try {
      const q = query();
      response = await fetch("/report" + (q ? "?" + q : ""), { headers: { "x-api-key": key }, cache: "no-store" });
    } catch (e) {
      showMessage("The event server cannot be reached: " + e.message, true);
      return;
    }
    if (response.status === 401) {
      sessionStorage.removeItem(keyName);
      askForKey("The server refused this key (401). Enter the right one.");
      return;
    }
    if (!response.ok) {
      // An error body that isn't JSON becomes an empty object, so the message falls back to the
      // status, such as "HTTP 502".
      const body = await response.json().catch(() => ({}));
      showMessage("The report could not be made: " + (body.error || "HTTP " + response.status), true);
      return;
    }
    const report = await response.json();
    // A page opened before the first event learns the builds from the first report that has any.
    if (!knownBuilds || knownBuilds.length === 0) {
      knownBuilds = report.applications;
      fillBuildChoices(knownBuilds);
      // The first request named no builds, so its report may hold more than the two that can be
      // drawn. The choices now select the first two, and a second load asks for just those; it
      // can't repeat, because knownBuilds is no longer empty.
      if (report.builds.length > 2) {
        load();
        return;
      }
    }
    render(report);
  }

  // A gets the first build and B the second. With a single build, builds[1] is undefined and B
  // falls to "(none)", a choice A doesn't have.
  function fillBuildChoices(builds) {
    for (const [i, id] of ["build-a", "build-b"].entries()) {
      const select = $(id);
      select.replaceChildren();
      if (i === 1) select.append(new Option("(none)", ""));
      for (const name of builds) select.append(new Option(name, name));
      select.value = builds[i] || "";
    }
  }

  function showMessage(text, isError) {
    $("dashboard").hidden = true;
    const message = $("message");
    message.textContent = text;
    message.classList.toggle("error", !!isError);
    message.hidden = false;
    document.body.dataset.ready = "true";
  }

  // ---- formatting ----

  const percent = (share) => (share === null || share === undefined ? "–" : (share * 100).toFixed(1) + " %");
  // Tails of the fitted curve are small: keep two significant digits below 1 %.
  const smallPercent = (share) => (share < 0.01 ? (share * 100).toPrecision(2) + " %" : percent(share));
  const number = (value, digits) => (value === null || value === undefined ? "–" : value.toFixed(digits));
  const minutes = (seconds) => (seconds === null || seconds === undefined ? "–" : (seconds / 60).toFixed(1) + " min");

  // Text is set through textContent, so a build name containing "<" is shown as written and not
  // parsed as markup.
  function element(tag, className, text) {
    const e = document.createElement(tag);
    if (className) e.className = className;
    if (text !== undefined) e.textContent = text;
    return e;
  }

  // ---- drawing ----

  function render(report) {
    // Chart.js refuses to create a chart on a canvas that another chart still holds, so the old
    // ones must go before the same three canvases are reused.
    for (const chart of charts) chart.destroy();
    charts = [];
    if (report.applications.length === 0) {
      showMessage("No events yet. Fill a demo database with: dotnet run --project src/EventServer -- seed-demo --users 5000 --builds 2");
      return;
    }
    // Also true for an empty builds array, so the code below can rely on report.builds[0].
    if (report.builds.every((b) => b.installs === 0)) {
      const without = report.builds.reduce((n, b) => n + b.usersWithoutInstall, 0);
      // The first_open explanation is given only without a date range; with one, the installs may
      // simply lie outside it.
      showMessage(without > 0 && !report.installFrom && !report.installTo
        ? "No installs yet: " + without + (without === 1 ? " player has" : " players have") +
          " events but no first_open on record, and every figure counts installs."
        : "No installs in this range. Pick other dates or builds.");
      return;
    }
    $("message").hidden = true;
    // Must come before the charts are made: they are responsive and take their size from their
    // container, which has none while hidden.
    $("dashboard").hidden = false;
    renderCards(report);
    renderComparison(report);
    renderFits(report);
    renderRetentionTable(report);
    // The count must equal the number of charts pushed on the next line. Too high and the page
    // never becomes ready, too low and it does so early.
    const plugin = readyWhenDrawn(3);
    charts.push(dropOffChart(report, plugin), retentionChart(report, plugin), installsChart(report, plugin));
  }

  // One plugin object is shared by all charts of a render, so they count down the same variable.
  // The flag on each chart keeps later redraws, such as on hover or resize, from being counted
  // again.
  function readyWhenDrawn(count) {
    let left = count;
    return {
      id: "ready",
      afterRender(chart) {
        if (chart.$drawnOnce) return;
        chart.$drawnOnce = true;
        left -= 1;
        if (left === 0) document.body.dataset.ready = "true";
      },
    };
  }

  function renderCards(report) {
    const cards = $("cards");
    cards.replaceChildren();
    report.builds.forEach((build, i) => {
      const card = element("article", "card build-" + i);
      card.append(element("h2", "", (i === 0 ? "A · " : "B · ") + build.applicationName));
      const list = element("dl");
      const add = (label, value) => {
        list.append(element("dt", "", label), element("dd", "", value));
      };
      add("Installs", String(build.installs));
      for (const r of build.retention) add("Day " + r.day, percent(r.share));
      add("Sessions per install", number(build.sessionsPerUser, 2));
      add("Play time per install", minutes(build.playTimeSecondsPerUser));
      add("Median play time", minutes(build.medianPlayTimeSecondsPerUser));
      card.append(list);
      if (build.usersWithoutInstall > 0) {
        card.append(element("p", "note", build.usersWithoutInstall + " users without a first open on record are left out."));
      }
      cards.append(card);
    });
  }

  function renderComparison(report) {
    const section = $("comparison");
    const comparison = report.comparison;
    section.hidden = !comparison;
    if (!comparison) return;
    const list = $("sentences");
    list.replaceChildren();
    for (const figure of comparison.figures) {
      // A space would split the class name in two, so it becomes a hyphen.
      const item = element("li", "leader-" + figure.leader.replace(" ", "-"));
      item.append(element("span", "figure", figure.figure), element("span", "sentence", figure.sentence));
      if (figure.smallSample) item.append(element("span", "badge", "small sample"));
      list.append(item);
    }
    $("method").textContent = "Differences are B − A with " + comparison.method + ". A: " + comparison.a + ", B: " + comparison.b + ".";
  }

  function renderFits(report) {
    const table = $("fits");
    table.replaceChildren();
    const head = element("tr");
    for (const title of ["Fitted c·exp(−(a·x)^b)", "a", "b", "c", "reach level 10", "level 20", "level 50"]) head.append(element("th", "", title));
    table.append(head);
    report.builds.forEach((build, i) => {
      const row = element("tr", "build-" + i);
      row.append(element("td", "name", build.applicationName));
      const fit = build.fit;
      if (fit.problem) {
        const cell = element("td", "problem", "No curve drawn: " + fit.problem + ".");
        // Spans a, b, c and the three level columns. The headings are fixed, so fit.predictions
        // must hold levels 10, 20 and 50 in that order.
        cell.colSpan = 6;
        row.append(cell);
      } else {
        row.append(element("td", "", number(fit.a, 4)), element("td", "", number(fit.b, 3)), element("td", "", number(fit.c, 4)));
        for (const p of fit.predictions) row.append(element("td", "", smallPercent(p.share)));
      }
      table.append(row);
    });
  }

  function renderRetentionTable(report) {
    const table = $("retention-table");
    table.replaceChildren();
    const head = element("tr");
    for (const title of ["Install day", "Build", "Installs", "Day 1", "Day 3", "Day 7"]) head.append(element("th", "", title));
    table.append(head);
    // A share of 0.25 with 5 of 20 retained reads "25.0 % 5/20". With no eligible installs the
    // fraction is left out.
    const cell = (r) => {
      const td = element("td", "share", percent(r.share));
      td.append(element("small", "", r.eligible ? " " + r.retained + "/" + r.eligible : ""));
      return td;
    };
    report.builds.forEach((build, i) => {
      const row = element("tr", "total build-" + i);
      row.append(element("td", "", "All"), element("td", "name", build.applicationName), element("td", "", String(build.installs)));
      for (const r of build.retention) row.append(cell(r));
      table.append(row);
    });
    // The union of both builds' install days; sort() compares text, which is date order for
    // yyyy-MM-dd. A build without installs on a day gets no row for it.
    const days = [...new Set(report.builds.flatMap((b) => b.cohorts.map((c) => c.installDay)))].sort();
    for (const day of days) {
      report.builds.forEach((build, i) => {
        const cohort = build.cohorts.find((c) => c.installDay === day);
        if (!cohort) return;
        const row = element("tr", "build-" + i);
        row.append(element("td", "", day), element("td", "name", build.applicationName), element("td", "", String(cohort.installs)));
        for (const r of cohort.retention) row.append(cell(r));
        table.append(row);
      });
    }
    $("retention-note").textContent =
      "A player is retained on day N when a session starts on the N-th calendar day (UTC) after the install. " +
      "Only installs whose day N is over (up to " + report.lastFullDay + ") count; “–” means none yet.";
  }

  // A function, so that each chart gets its own object: dropOffChart adds an x scale to its copy.
  // An undefined yMax lets Chart.js choose the top of the axis.
  const baseOptions = (yTitle, yMax) => ({
    animation: false,
    responsive: true,
    maintainAspectRatio: false,
    interaction: { mode: "index", intersect: false },
    plugins: { legend: { position: "bottom", labels: { boxWidth: 14 } } },
    scales: {
      y: { beginAtZero: true, max: yMax, title: { display: true, text: yTitle } },
    },
  });

  function dropOffChart(report, plugin) {
    // The axis fits the longest series: 31 measured points and a 51-point curve give labels 0 to
    // 50. Points are placed by array position, so index k must stand for k levels cleared.
    // fit.curve is read even when fit.problem is set, so it has to be an array then too.
    const length = Math.max(...report.builds.map((b) => Math.max(b.dropOff.length, b.fit.curve.length)));
    const labels = Array.from({ length }, (_, k) => String(k));
    const datasets = [];
    report.builds.forEach((build, i) => {
      datasets.push({
        label: build.applicationName + " measured",
        data: build.dropOff.map((p) => p.share * 100),
        borderColor: colours[i],
        backgroundColor: colours[i],
        pointRadius: 2.5,
        borderWidth: 2,
      });
      if (!build.fit.problem) {
        datasets.push({
          label: build.applicationName + " fitted",
          data: build.fit.curve.map((p) => p.share * 100),
          borderColor: colours[i],
          borderDash: [6, 4],
          pointRadius: 0,
          borderWidth: 1.5,
        });
      }
    });
    const options = baseOptions("% of installs", 100);
    options.scales.x = { title: { display: true, text: "levels cleared (k)" } };
    return new Chart($("chart-dropoff"), { type: "line", data: { labels, datasets }, options, plugins: [plugin] });
  }

  function retentionChart(report, plugin) {
    // Labels come from the first build alone, so every build must list the same retention days in
    // the same order. A null share stays null below and leaves a gap, since null * 100 would draw
    // as a real 0 %.
    const labels = report.builds[0].retention.map((r) => "Day " + r.day);
    const datasets = report.builds.map((build, i) => ({
      label: build.applicationName,
      data: build.retention.map((r) => (r.share === null ? null : r.share * 100)),
      backgroundColor: fills[i],
    }));
    return new Chart($("chart-retention"), { type: "bar", data: { labels, datasets }, options: baseOptions("% retained", undefined), plugins: [plugin] });
  }

  function installsChart(report, plugin) {
    // Both builds share one list of days, and a build missing a day gets 0 there, which keeps its
    // bars aligned with the labels.
    const days = [...new Set(report.builds.flatMap((b) => b.installsPerDay.map((d) => d.day)))].sort();
    const datasets = report.builds.map((build, i) => ({
      label: build.applicationName,
      data: days.map((day) => (build.installsPerDay.find((d) => d.day === day) || { count: 0 }).count),
      backgroundColor: fills[i],
    }));
    return new Chart($("chart-installs"), { type: "bar", data: { labels: days, datasets }, options: baseOptions("installs", undefined), plugins: [plugin] });
  }

  load();
})();
